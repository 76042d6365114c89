/*
 * Keeps two pools of scene objects, copied from templates on the component's first frame. A getter
 * only finds a hidden copy and reserves nothing, so the caller must show it before the next
 * request or the same one comes back. Hiding a copy returns it to its pool.
 */
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Health bars and level labels made ahead of time and handed out while hidden.</summary>
public sealed class WorldSpaceUI : Component
{
    private static readonly RuntimeLocal<WorldSpaceUI> s_instance = new();

    public static WorldSpaceUI? instance => s_instance.Live();

    [DesignerValue] public SceneObject? health;
    [DesignerValue] public SceneObject? mergeLevel;
    [DesignerValue] public SceneObject? healthHolder;
    [DesignerValue] public SceneObject? mergeLevelParent;

    public List<SceneObject> healthBars = [];
    public List<SceneObject> mergeLevelsHolder = [];

    protected override void Wake()
    {
        // A live instance already registered for this runtime keeps its place.
        if (!s_instance.Get(Runtime).Exists()) s_instance.Set(Runtime, this);
    }

    protected override void FirstFrame()
    {
        Fill(health, healthHolder, healthBars, 10);
        Fill(mergeLevel, mergeLevelParent, mergeLevelsHolder, 50);
    }

    private void Fill(SceneObject? template, SceneObject? parent, List<SceneObject> into, int count)
    {
        if (template is null) return;
        for (var i = 0; i < count; i++)
        {
            var copy = Runtime.Instantiate(template, parent ?? Object);
            // Hidden means free: a copy left shown would be passed over by the getters.
            copy.Shown = false;
            into.Add(copy);
        }
    }

    public Transform? GetHealthBar() => FirstHidden(healthBars);
    public Transform? GetMergeLevel() => FirstHidden(mergeLevelsHolder);

    public void HideAll()
    {
        foreach (var o in healthBars) if (o.IsAlive) o.Shown = false;
        foreach (var o in mergeLevelsHolder) if (o.IsAlive) o.Shown = false;
    }

    /// <summary>
    /// Null when no live copy is hidden, with no new one made: while all 10 health bars are shown,
    /// the next request gets null.
    /// </summary>
    private static Transform? FirstHidden(List<SceneObject> list)
    {
        foreach (var o in list)
            if (o.IsAlive && !o.Shown) return o.Transform;
        return null;
    }
}
