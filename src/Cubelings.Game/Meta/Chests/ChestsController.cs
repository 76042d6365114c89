using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The four chest slots. Until they are built no slot takes a chest; the post-match sequence
/// already hands them the chest its track grants.
/// </summary>
public sealed class ChestsController : Component
{
    private static readonly RuntimeLocal<ChestsController> s_instance = new();

    public static ChestsController? Instance => s_instance.Live();

    protected override void Wake() => s_instance.Set(Runtime, this);

    /// <summary>Puts a chest of the type into the first free slot and stores the slots; false when every slot is taken.</summary>
    public bool AddChest(int chestIndex) => false;
}
