using System.Diagnostics;
using System.Text;

namespace Cubelings.Testing;

/// <summary>
/// A crash probe run as a child process, for the tests that kill it part-way: found in its own build
/// output, its standard output read a line at a time, its standard error kept for the failure message.
/// </summary>
public static class ProbeProcess
{
    /// <summary>The probe project's dll, built with the same configuration and framework as the calling tests.</summary>
    public static string Find(string project)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Release";
        for (var d = here; d is not null; d = d.Parent)
        {
            foreach (var tests in new[] { d.FullName, Path.Combine(d.FullName, "tests") })
            {
                var dll = Path.Combine(tests, project, "bin", configuration, framework, project + ".dll");
                if (File.Exists(dll)) return dll;
            }
        }
        throw new FileNotFoundException($"{project}.dll ({configuration}/{framework}) not found above {here.FullName}; build the solution first.");
    }

    /// <summary>Starts the probe with its arguments; what it writes to standard error goes to <paramref name="stderr"/>.</summary>
    public static Process Start(string probe, StringBuilder stderr, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(probe);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start the probe");
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stderr) stderr.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The probe's next line; a probe silent for <paramref name="patience"/> is killed and fails the test.</summary>
    public static string ReadLine(Process p, StringBuilder stderr, TimeSpan patience)
    {
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(patience))
        {
            p.Kill();
            throw new TimeoutException($"the probe said nothing for {patience.TotalSeconds:0} s; stderr: {stderr}");
        }
        return read.Result ?? throw new InvalidOperationException($"the probe ended early (exit {(p.HasExited ? p.ExitCode : -1)}); stderr: {stderr}");
    }
}
