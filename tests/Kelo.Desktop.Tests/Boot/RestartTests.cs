/*
 * Drives the desktop program in the test process through a restart and then a quit, and checks
 * that the second run got freshly built game components. The callback given to DesktopApp.Run adds
 * a RequestAt to the world of each run. On its chosen frame that component records Game.Event and
 * asks for the shutdown, and the recorded objects are compared once Run has returned.
 */
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;
using Kelo.Framework.Components;

namespace Kelo.Desktop.Tests.Boot;

[Collection(GameRegistryCollection.Name)]
public class RestartTests
{
    private sealed class RequestAt : Component
    {
        public int Frame { get; set; }
        public ShutdownType Kind { get; set; }
        public List<object?> SeenEvents { get; } = new();

        protected override void Update()
        {
            if (World.Time.FrameCount == Frame)
            {
                SeenEvents.Add(Game.Event);
                if (Kind == ShutdownType.Quit)
                {
                    Game.Quit();
                }
                else
                {
                    ComponentDirectory.Of(World).Shutdown(Kind);
                }
            }
        }
    }

    [Fact]
    public void ARestartBuildsTheBootSceneAgainAndQuitEndsTheProgramCleanly()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelo-restart-" + Guid.NewGuid().ToString("N"));
        // The persistent path is static, so it would leak into later tests unless the finally
        // block put it back.
        var previousData = AppInfo.PersistentDataPath;
        var requesters = new List<RequestAt>();
        try
        {
            var exit = DesktopApp.Run(new DesktopOptions { Headless = true, DataDirectory = data }, (world, run) =>
            {
                var requester = world.GetRootObjects()[0].AddComponent<RequestAt>();
                requester.Frame = 2;
                // Runs are numbered from 0 here but from 1 in the log, so the world with run 1 is
                // logged as "run 2".
                requester.Kind = run == 0 ? ShutdownType.Restart : ShutdownType.Quit;
                requesters.Add(requester);
            });

            Assert.Equal(Program.ExitOk, exit);
            Assert.Equal(2, requesters.Count);
            // Single also proves that each requester reached its frame exactly once.
            Assert.NotSame(requesters[0].SeenEvents.Single(), requesters[1].SeenEvents.Single());
            Assert.Null(Game.Event);
            Assert.Contains("The game restarted (run 2).", File.ReadAllText(Path.Combine(data, "Logs", "kelo.log")), StringComparison.Ordinal);
        }
        finally
        {
            AppInfo.PersistentDataPath = previousData;
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
