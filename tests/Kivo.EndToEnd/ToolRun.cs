using System.Diagnostics;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>Runs a command-line tool (ffmpeg, ffprobe, the program itself) to its end and gives its output;
/// a non-zero exit fails the test with everything the tool said.</summary>
internal static class ToolRun
{
    public static string Run(string? workingDir, string file, params string[] args)
    {
        var (code, stdout, stderr) = Exit(workingDir, file, args);
        Assert.True(code == 0, stdout + stderr);
        return stdout;
    }

    /// <summary>Runs the tool to its end and gives its exit code and its two streams apart, for a test of
    /// what a failing run says.</summary>
    public static (int Code, string Out, string Err) Exit(string? workingDir, string file, params string[] args) =>
        Exit(null, workingDir, file, args);

    /// <summary>Runs the tool with some environment variables set; see <see cref="Exit(string?, string, string[])"/>.</summary>
    public static (int Code, string Out, string Err) Exit(IReadOnlyDictionary<string, string>? environment, string? workingDir, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDir is not null) psi.WorkingDirectory = workingDir;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish in 4 minutes.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
