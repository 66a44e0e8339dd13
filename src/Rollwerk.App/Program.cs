using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.OpenFile();
        EngineLoop.Reset();
        GameContent.Register();
        Log.Info("Rollwerk started (headless).");
        for (int i = 0; i < 10; i++) EngineLoop.Frame(1f / 60f);
        SettingsStore.SaveIfDirty();
        EngineLoop.Shutdown();
        Log.Info("Rollwerk stopped.");
        return 0;
    }
}
