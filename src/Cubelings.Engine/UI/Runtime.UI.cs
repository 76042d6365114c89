namespace Cubelings.Engine;

public sealed partial class Runtime
{
    private UiSystem? _ui;

    /// <summary>The interface toolkit: canvases, layout, taps and the text field focus.</summary>
    public UiSystem UI => _ui ??= AddSystem(new UiSystem(this), SystemOrder.UI);

    /// <summary>The interface system when something has used it, else null (does not create it).</summary>
    internal UiSystem? UIIfCreated => _ui;
}
