namespace Sandspan.Engine.Core;

/// <summary>Draws the loaded scenes and presents the frame (the desktop window implements it).</summary>
public interface IRenderBackend
{
    void Render(GameHost host);
}
