using Kerbside.Engine.Core;

namespace Kerbside.Desktop;

/// <summary>Draws one frame of the engine's active scene. Called between BeginDrawing and
/// EndDrawing, after the frame's engine step; never steps anything itself.</summary>
public interface IFrameRenderer
{
    /// <summary>Draw calls the last <see cref="Draw"/> issued for the world (meshes, sky, effects).</summary>
    int DrawCalls => 0;

    /// <summary>Triangles the last <see cref="Draw"/> sent for the world.</summary>
    int Triangles => 0;

    void Draw(GameEngine engine);

    /// <summary>Lets go of everything kept for a scene that is no longer the engine's active one
    /// (its meshes on the GPU, its batches, its caches), so that a collection right after a scene
    /// switch can free that scene. Called between frames, after the step that switched scenes.</summary>
    void LetGo(GameEngine engine)
    {
    }
}
