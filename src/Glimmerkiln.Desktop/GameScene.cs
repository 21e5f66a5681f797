using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

/// <summary>The scene that the window and the headless loop run.</summary>
internal static class GameScene
{
    public static Scene Build()
    {
        var scene = new Scene();
        DemoScene.Build(scene);
        scene.Start();
        return scene;
    }
}
