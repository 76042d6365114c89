using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// Something drawn in the world through the main camera. Each frame the render system walks the
/// live scene in hierarchy order and asks every shown, enabled drawable to append its commands;
/// they are painted by <see cref="SortingOrder"/> (lower first), then far to near (larger world z
/// first), then in hierarchy order.
/// </summary>
public abstract class WorldDrawable : Component
{
    /// <summary>Higher orders paint over lower ones, whatever their z.</summary>
    [DesignerValue] public int SortingOrder;

    /// <summary>
    /// How this drawable follows a moving body above it between physics steps (see
    /// <see cref="RenderSystem"/>): by the whole drawn pose, by its position only, or not at all.
    /// </summary>
    protected internal virtual BodyFollow FollowsBody => BodyFollow.Pose;

    /// <summary>Set once a draw threw, so the error is logged once rather than every frame.</summary>
    internal bool DrawFailed { get; set; }

    /// <summary>
    /// Appends this drawable's commands. <paramref name="worldToScreen"/> maps world points to
    /// reference pixels (the main camera's view).
    /// </summary>
    public abstract void Draw(DrawList list, in Matrix3x2 worldToScreen);

    /// <summary>This object's local space to screen pixels.</summary>
    protected Matrix3x2 LocalToScreen(in Matrix3x2 worldToScreen) => Transform.LocalToWorld * worldToScreen;

    /// <summary>The sprite name resolved to its id once, again only when the name changes.</summary>
    protected struct SpriteRef
    {
        private string? _name;
        private int _id;

        public int Resolve(Runtime runtime, string? name)
        {
            if (string.IsNullOrEmpty(name)) return -1;
            if (!ReferenceEquals(name, _name))
            {
                _name = name;
                _id = runtime.SpriteNames.IdOf(name);
            }
            return _id;
        }
    }
}

/// <summary>How a drawable on or below a body is drawn between physics steps.</summary>
public enum BodyFollow
{
    /// <summary>At the body's pose interpolated between its last two steps (position and turn).</summary>
    Pose,

    /// <summary>Shifted with the body's interpolated position only (world-space trails).</summary>
    Position,

    /// <summary>As the transforms stand (world-space lines and particles).</summary>
    None,
}

/// <summary>Something whose colour, alpha or sprite a <see cref="Look"/> can drive (world sprites, UI images, texts).</summary>
public interface ILookTarget
{
    Color LookColor { get; set; }
    string? LookSprite { get; set; }
}
