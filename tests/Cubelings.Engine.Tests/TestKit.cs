using Cubelings.Engine;

namespace Cubelings.Engine.Tests;

/// <summary>A component that writes every moment it gets into a shared journal.</summary>
public class Recorder : Component
{
    [ThreadStatic] internal static string? NextTag;
    [ThreadStatic] internal static List<string>? NextJournal;

    [DesignerValue] public string Tag = NextTag ?? "";
    public List<string> Journal = NextJournal ?? [];
    public Action<Recorder>? OnFrame;

    private void Note(string moment) => Journal.Add($"{Tag}:{moment}");

    protected internal override void Wake() => Note("wake");
    protected internal override void OnShown() => Note("shown");
    protected internal override void OnHidden() => Note("hidden");
    protected internal override void FirstFrame() => Note("first");
    protected internal override void FixedStep() => Note("fixed");
    protected internal override void Frame()
    {
        Note("frame");
        OnFrame?.Invoke(this);
    }
    protected internal override void LateFrame() => Note("late");
    protected internal override void OnDestroyed() => Note("destroyed");
}

public static class TestKit
{
    /// <summary>A headless host whose frame equals one fixed step, so each frame runs exactly one physics step.</summary>
    public static HeadlessHost Host(int seed = 1) => new(seed, frameSeconds: 0.02f);

    /// <summary>Fails when the log holds an error (a throw caught by the frame loop is logged as one).</summary>
    public static void AssertNoErrors(Log log)
    {
        var errors = log.Lines.Where(l => l.Severity == LogSeverity.Error).ToList();
        if (errors.Count > 0) Assert.Fail("The runtime logged errors:\n" + string.Join("\n", errors));
    }

    public static Recorder Add(SceneObject o, string tag, List<string> journal)
    {
        Recorder.NextTag = tag;
        Recorder.NextJournal = journal;
        try
        {
            return o.AddComponent<Recorder>();
        }
        finally
        {
            Recorder.NextTag = null;
            Recorder.NextJournal = null;
        }
    }
}
