namespace Tarvo.Platform.Scenes;

/// <summary>
/// An authored scene: a builder that creates the scene's root entities. Every entity of the
/// scene is activated only after the whole scene is built.
/// </summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    protected internal abstract void Build(Scene scene);

    public static SceneDefinition Create(string name, Action<Scene> build) => new DelegateScene(name, build);

    private sealed class DelegateScene(string name, Action<Scene> build) : SceneDefinition
    {
        public override string Name => name;
        protected internal override void Build(Scene scene) => build(scene);
    }
}
