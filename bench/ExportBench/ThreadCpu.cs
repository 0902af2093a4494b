/*
 * Walks a process tree in Linux's /proc and adds up CPU time and time spent waiting for a core.
 * The constructor starts a background thread that samples until told to stop, overwriting each
 * thread's entry with its newest running totals. Stop ends the sampling and groups the entries
 * into a Summary, which Format turns into text. The dictionary has no lock, so it may be read only
 * after the sampler has been joined.
 */
using System.Globalization;

/// <summary>Follows the CPU of a process and of every process it starts, thread by thread, from /proc
/// (sampled every 100 ms, so a thread that ends is counted as last seen). Threads are summed by name with
/// the trailing number taken off ("llvmpipe-3" counts as "llvmpipe-"); ffmpeg's threads have no names of
/// their own, so each process's main thread is told apart from its helpers.</summary>
internal sealed class ThreadCpu : IDisposable
{
    private static readonly double Tick = 1.0 / 100; // USER_HZ on Linux
    private readonly int root;
    /// <summary>
    /// Keyed by process and thread id, so equal names stay apart until Stop groups them. The values
    /// are totals since the thread began, hence replaced and not added.
    /// </summary>
    private readonly Dictionary<(int Pid, int Tid), (string Process, string Name, double Cpu, double Waited)> seen = new();
    private readonly Thread sampler;
    private volatile bool stop;

    public ThreadCpu(int pid)
    {
        root = pid;
        sampler = new Thread(() =>
        {
            while (!stop)
            {
                Sample();
                Thread.Sleep(100);
            }
        }) { IsBackground = true };
        sampler.Start();
    }

    public Summary Stop()
    {
        stop = true;
        // Waits out the sampler's current pass and sleep, after which nothing else touches the
        // dictionary. A later Dispose joins a finished thread and returns at once.
        sampler.Join();
        var rows = seen.Values
            .GroupBy(t => (t.Process, t.Name))
            .Select(g => new Row(g.Key.Process, g.Key.Name, g.Count(), g.Sum(t => t.Cpu), g.Sum(t => t.Waited)))
            .OrderByDescending(r => r.Cpu)
            .ToList();
        return new Summary(rows);
    }

    public void Dispose()
    {
        stop = true;
        sampler.Join();
    }

    private void Sample()
    {
        var todo = new Stack<int>();
        todo.Push(root);
        while (todo.Count > 0)
        {
            int pid = todo.Pop();
            string[] tids;
            // A process can exit between being listed and being read; it is skipped and its
            // earlier entries stay.
            try { tids = Directory.GetDirectories($"/proc/{pid}/task"); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            string process = Read($"/proc/{pid}/comm")?.Trim() ?? "?";
            foreach (string task in tids)
            {
                int tid = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
                // The kernel lists children under the thread that started them, so every thread's
                // list is followed.
                foreach (string child in (Read($"{task}/children") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    todo.Push(int.Parse(child, CultureInfo.InvariantCulture));
                if (Read($"{task}/stat") is not { } stat) continue;
                // The name may itself contain spaces or parentheses, so it ends at the last one.
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // Counting from the state letter as 0, fields 11 and 12 are user and system ticks:
                // 250 and 50 give 3 s.
                double cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * Tick;
                // The second number is nanoseconds spent runnable but waiting; an unreadable file
                // counts as 0.
                double waited = Read($"{task}/schedstat")?.Split(' ') is [_, var wait, ..] ? long.Parse(wait, CultureInfo.InvariantCulture) / 1e9 : 0;
                string kind = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
                // A name made only of digits would trim to nothing, so it is kept whole.
                if (kind.Length == 0) kind = name;
                if (name == process) kind = tid == pid ? process + " (main)" : process + " (helpers)";
                seen[(pid, tid)] = (process, kind, cpu, waited);
            }
        }
    }

    private static string? Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    internal readonly record struct Row(string Process, string Name, int Threads, double Cpu, double Waited);

    internal readonly record struct Summary(List<Row> Rows)
    {
        public string Format(string title)
        {
            // A default Summary has no list.
            if (Rows is null) return "";
            var text = new System.Text.StringBuilder();
            text.AppendLine(CultureInfo.InvariantCulture, $"  {title}: {Rows.Sum(r => r.Cpu):0.0} s of CPU, its threads waited {Rows.Sum(r => r.Waited):0.0} s for a core");
            // Rows under 0.1 s are left out here but still count in the totals above.
            foreach (var r in Rows.Where(r => r.Cpu >= 0.1))
                text.AppendLine(CultureInfo.InvariantCulture, $"    {r.Name,-24} {r.Threads,4} thread(s) {r.Cpu,7:0.00} s CPU {r.Waited,7:0.00} s waiting");
            return text.ToString();
        }
    }
}
