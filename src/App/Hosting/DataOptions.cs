namespace App.Hosting;

/// <summary>Where the program keeps what it writes (configuration section "Data").</summary>
public sealed class DataOptions
{
    /// <summary>The data folder; empty for the user's data folder (<see cref="DataFolderLocator.Default"/>).</summary>
    public string? Folder { get; set; }
}
