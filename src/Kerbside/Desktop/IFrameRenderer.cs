using Kerbside.Engine.Core;

namespace Kerbside.Desktop;

/// <summary>Draws one frame of the engine's active scene. Called between BeginDrawing and
/// EndDrawing, after the frame's engine step; never steps anything itself.</summary>
public interface IFrameRenderer
{
    void Draw(GameEngine engine);
}
