using BattleCore.Engine.Graphics;

namespace BattleCore.Demo.Scenes;

/// <summary>One scene of the demo: set up once, then per frame an update and a draw, kept apart.</summary>
internal interface IDemoScene : IDisposable
{
    void Setup();

    /// <summary>Plays one frame: input, then the game's systems.</summary>
    void Update(IDemoInput input);

    /// <summary>Queues the frame's draws, overlay and HUD; <paramref name="lastFrame"/> is what the backend presented last.</summary>
    void Draw(in RenderStats lastFrame, int screenHeight);
}
