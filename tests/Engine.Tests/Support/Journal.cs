using Engine.Core;

namespace Engine.Tests.Support;

/// <summary>A component that writes each lifecycle hook, prefixed with its object's name, to a shared list.</summary>
public class Journal : Component
{
    /// <summary>Where the lines go.</summary>
    public List<string> Lines = new();

    /// <summary>Adds a line of this object.</summary>
    public void Note(string what) => Lines.Add($"{GameObject.Name}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
