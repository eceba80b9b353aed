namespace Engine.Scenes;

/// <summary>The runtime operations that scene loading needs.</summary>
internal interface ISceneHost
{
    void ReplaceScene(SceneDefinition next);
    void BuildScene(SceneDefinition scene);
}
