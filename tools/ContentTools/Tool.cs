/*
 * Starts a program, collects both of its output streams and returns them once it has exited with
 * code 0; a failed start or another exit code becomes an InvalidOperationException.
 */
using System.Diagnostics;

namespace Kivo.ContentTools;

/// <summary>Runs a system tool with an argument list (never through a shell) and fails with its message.</summary>
internal static class Tool
{
    public sealed record Result(string Output, string Error);

    public static Result Run(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        Process? started;
        try
        {
            started = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"'{program}' could not be started ({e.Message}); install ffmpeg, which provides ffmpeg and ffprobe.", e);
        }
        using var process = started ?? throw new InvalidOperationException($"Could not start '{program}'.");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: the child blocks on a full error pipe while this
        // side still waits for its output.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"'{program}' failed with exit code {process.ExitCode}: {error.Result}");
        return new Result(output, error.Result);
    }
}
