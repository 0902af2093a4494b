/*
 * Gives a test its own folder and starts the built program in a separate dotnet process that keeps
 * its data and host log there. RunScript saves its actions to a file and hands over to Run, which
 * waits for the program to end and only then fills in the output and exit code. Read those after a
 * run; a second run on the same instance replaces them but uses the same data folder and log path.
 * Disposing deletes the whole folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kivo.Platform;

namespace Kivo.EndToEnd;

/// <summary>Runs the real program (the built Kivo.Desktop next to these tests) in a fresh data folder and
/// collects its exit code, output, host log and screenshots.</summary>
public sealed class KivoProcess : IDisposable
{
    public KivoProcess()
    {
        Dir = Directory.CreateTempSubdirectory("kivo-e2e-").FullName;
    }

    public string Dir { get; }
    public string DataDir => Path.Combine(Dir, "data");
    public string HostLog => Path.Combine(Dir, "host.jsonl");
    public string Output { get; private set; } = "";
    public int ExitCode { get; private set; }

    /// <summary>Variables set for the program (for example HOME, where the pickers start).</summary>
    public Dictionary<string, string> Environment { get; } = new();

    public static bool HasDisplay => !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Writes a script of JSON actions and runs the program with it.</summary>
    public int RunScript(IEnumerable<string> actions, params string[] extraArgs)
    {
        string script = Path.Combine(Dir, "script.jsonl");
        File.WriteAllLines(script, actions);
        return Run(new[] { "--script", script }.Concat(extraArgs).ToArray());
    }

    public int Run(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kivo.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // These are added to the variables inherited from the test process, replacing those with
        // the same name.
        foreach (var (name, value) in Environment) psi.Environment[name] = value;
        psi.ArgumentList.Add(dll);
        // The fixed options go before the caller's, so a command such as "render" in args still
        // comes after the global options.
        foreach (var a in new[] { "--data-dir", DataDir, "--host-log", HostLog, "--seed", "7" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If one were left until the exit, its pipe
        // could fill up, the program would block on writing, and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Killing the whole tree also ends processes the program started, which could
            // otherwise outlive the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"kivo {string.Join(' ', args)} did not finish in 3 minutes.");
        }
        // Standard error is appended after all of standard output, so the order of lines between
        // the two is lost.
        Output = stdout.Result + stderr.Result;
        ExitCode = p.ExitCode;
        return ExitCode;
    }

    /// <summary>
    /// A missing log gives an empty list, so a test can check that a program which stopped early
    /// made no calls.
    /// </summary>
    public List<JsonObject> HostLogLines() =>
        File.Exists(HostLog) ? File.ReadAllLines(HostLog).Select(l => (JsonObject)JsonNode.Parse(l)!).ToList() : new();

    public List<string> Calls() => HostLogLines().Where(o => o["call"] is not null).Select(o => (string)o["call"]!).ToList();

    public static PixelImage LoadPng(string path)
    {
        var result = ImageDecoder.DecodeFile(path);
        return result.TryGetValue(out var image) ? image : throw new InvalidOperationException($"{path}: {result.Error}");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error must not fail a test that has
        // otherwise passed.
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
