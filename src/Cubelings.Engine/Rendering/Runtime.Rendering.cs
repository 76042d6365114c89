namespace Cubelings.Engine;

public sealed partial class Runtime
{
    private RenderSystem? _rendering;
    private AudioClipLibrary? _audioClips;

    /// <summary>The world pass, the cameras, the overlay passes and the audio sources of the draw list.</summary>
    public RenderSystem Rendering => _rendering ??= AddSystem(new RenderSystem(this), SystemOrder.Rendering);

    internal bool HasRendering => _rendering is not null;

    /// <summary>The UI system when something has created it (the render system paints its canvases after the world).</summary>
    internal UiSystem? UiIfCreated => _ui;

    /// <summary>Clip lengths, so that audio sources know when a clip has ended.</summary>
    public AudioClipLibrary AudioClips => _audioClips ??= new AudioClipLibrary(Log);
}
