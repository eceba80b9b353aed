namespace Engine.Access;

/// <summary>
/// A component that decides for the <see cref="Selectable"/> on its object whether it can be chosen now
/// and what choosing it does (without one, a selectable clicks its object's button).
/// </summary>
public interface IChooseHandler
{
    /// <summary>Whether the thing can be chosen now.</summary>
    bool CanChoose { get; }

    /// <summary>Chosen by a key or the scanning switch, as a tap would choose it.</summary>
    void OnChoose();
}
