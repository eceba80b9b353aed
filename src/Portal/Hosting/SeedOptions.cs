namespace Portal.Hosting;

/// <summary>What the seed command writes: the demo application and the demo child account.</summary>
public sealed class SeedOptions
{
    /// <summary>The demo application's UUID: the one the game's settings name (Portal:ApplicationUuid).</summary>
    public const string DefaultUuid = "6f1c2a9e-4b7d-4e38-9a51-0c3d8e2f7b64";

    /// <summary>The demo application's counter constant: the game's Portal:CounterApplicationConstant.</summary>
    public const int DefaultCounterConstant = 730921;

    /// <summary>The demo child's nick.</summary>
    public const string DefaultNick = "kuba";

    /// <summary>The demo child's password unless --password is given.</summary>
    public const string DefaultPassword = "vytah123";

    /// <summary>The application's UUID.</summary>
    public string Uuid { get; set; } = DefaultUuid;

    /// <summary>The application's name.</summary>
    public string Name { get; set; } = "Počítání s výtahem";

    /// <summary>The application's version.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>The number of save slots.</summary>
    public int Slots { get; set; } = 5;

    public int CounterConstant { get; set; } = DefaultCounterConstant;

    /// <summary>The demo child's nick.</summary>
    public string Nick { get; set; } = DefaultNick;

    /// <summary>The demo child's password.</summary>
    public string Password { get; set; } = DefaultPassword;

    /// <summary>The demo child's gender, as the portal writes it.</summary>
    public string Gender { get; set; } = "boy";
}
