namespace Loopvale.Desktop.Rendering;

/// <summary>Draws the screens (canvases) over the 3D view.</summary>
internal sealed class ScreenRenderer : IDisposable
{
    private readonly TextureCache m_Textures;
    private readonly Fonts m_Fonts;

    public ScreenRenderer(TextureCache textures, Fonts fonts)
    {
        m_Textures = textures;
        m_Fonts = fonts;
    }

    public void Draw()
    {
        _ = m_Textures;
        _ = m_Fonts;
    }

    public void EndFrame() => m_Textures.EndFrame();

    public void Dispose()
    {
    }
}
