using System.Collections;
using Engine.Core;

namespace Shell;

/// <summary>A small scene that shows the frame loop running until the shell has a window.</summary>
internal static class DemoScene
{
    public static SceneDefinition Definition { get; } = new("Demo", _ =>
    {
        var ticker = new SceneObject("Ticker");
        ticker.AddComponent<Ticker>();
    });

    private sealed class Ticker : Behaviour
    {
        protected override void OnStart() => StartRoutine(Count());

        private static IEnumerator Count()
        {
            for (int i = 1; i <= 3; i++)
            {
                yield return new WaitSeconds(0.5f);
                Log.Info($"Demo scene: {i} of 3 at frame {GameTime.FrameCount}.");
            }
            App.Quit();
        }
    }
}
