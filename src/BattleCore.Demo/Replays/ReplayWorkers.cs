using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace BattleCore.Demo.Replays;

/// <summary>
/// Worker processes of this program (<c>--verify-worker</c>), each fed one replay name at a time on its
/// standard input and answering with one JSON line, so a slow replay holds up one worker only. Outcomes are
/// reported on the calling thread in the order the names were given. A worker that dies costs the replay it
/// was on (reported as refused, with its exit code) and is replaced.
/// </summary>
internal static class ReplayWorkers
{
    public static void Run(IReadOnlyList<string> files, int jobs, IReadOnlyList<string> workerArgs, Action<ReplayOutcome> report)
    {
        var results = new TaskCompletionSource<ReplayOutcome>[files.Count];
        for (var i = 0; i < results.Length; i++)
        {
            results[i] = new TaskCompletionSource<ReplayOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        var next = new StrongBox<int>(-1);
        var threads = new Thread[jobs];
        for (var j = 0; j < jobs; j++)
        {
            threads[j] = new Thread(() => Feed(files, results, next, workerArgs)) { IsBackground = true, Name = "replay worker feeder" };
            threads[j].Start();
        }

        foreach (var r in results)
        {
            report(r.Task.GetAwaiter().GetResult());
        }

        foreach (var t in threads)
        {
            t.Join();
        }
    }

    private static void Feed(IReadOnlyList<string> files, TaskCompletionSource<ReplayOutcome>[] results, StrongBox<int> next, IReadOnlyList<string> workerArgs)
    {
        Process? worker = null;
        try
        {
            int i;
            while ((i = Interlocked.Increment(ref next.Value)) < files.Count)
            {
                var file = files[i];
                if (file.Contains('\n', StringComparison.Ordinal) || file.Contains('\r', StringComparison.Ordinal))
                {
                    results[i].SetResult(ReplayOutcome.Refused(file, "its name holds a line break, which the workers' one-name-a-line input cannot carry"));
                    continue;
                }

                try
                {
                    worker ??= Start(workerArgs);
                    worker.StandardInput.WriteLine(file);
                    worker.StandardInput.Flush();
                    var line = worker.StandardOutput.ReadLine();
                    if (line is not null)
                    {
                        results[i].SetResult(ReplayBatch.FromJson(file, line));
                        continue;
                    }
                }
                catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
                {
                    results[i].TrySetResult(ReplayOutcome.Refused(file, $"the worker process failed while checking it: {e.Message}"));
                }

                results[i].TrySetResult(ReplayOutcome.Refused(file, $"the worker process ended ({ExitOf(worker)}) while checking it"));
                Stop(worker);
                worker = null;
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong here, no name is left without an outcome, so the caller never waits forever.
            foreach (var r in results)
            {
                r.TrySetResult(ReplayOutcome.Refused("?", $"the worker feeder failed: {e.Message}"));
            }
        }
        finally
        {
            Stop(worker);
        }
    }

    private static Process Start(IReadOnlyList<string> workerArgs)
    {
        var (program, prefix) = SelfCommand();
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix)
        {
            start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add("--verify-worker");
        foreach (var a in workerArgs)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"'{program}' did not start.");
    }

    // This program again: its own executable, or the dotnet host with its assembly (also when it runs inside a test host).
    private static (string Program, string[] Prefix) SelfCommand()
    {
        var demo = typeof(DemoProgram).Assembly;
        var path = Environment.ProcessPath;
        var isHost = path is null || Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (!isHost && System.Reflection.Assembly.GetEntryAssembly() == demo)
        {
            return (path!, []);
        }

        return (isHost && path is not null ? path : "dotnet", [demo.Location]);
    }

    private static string ExitOf(Process? worker)
    {
        if (worker is null)
        {
            return "it did not start";
        }

        return worker.WaitForExit(5000) ? string.Create(CultureInfo.InvariantCulture, $"exit code {worker.ExitCode}") : "it stopped answering";
    }

    private static void Stop(Process? worker)
    {
        if (worker is null)
        {
            return;
        }

        try
        {
            worker.StandardInput.Close();
            if (!worker.WaitForExit(10_000))
            {
                worker.Kill();
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }

        worker.Dispose();
    }
}
