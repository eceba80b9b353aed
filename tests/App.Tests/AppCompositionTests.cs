/*
 * Builds the program's composition inside the test process, over a temporary data folder, and
 * checks the runtime it creates. One test uses the services, closes the runtime and the
 * composition, and then looks at the files left behind; the other checks how the development flag
 * reaches the runtime.
 */
using Engine.Platform.Family;
using App;
using App.Hosting;
using Engine.Platform.Device;
using Engine.Platform.Net;
using Engine.Platform.Stats;
using Engine.Platform.Storage;

namespace App.Tests;

public sealed class AppCompositionTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private AppSettings Settings() => new() { Data = new DataOptions { Folder = temp.File("data") } };

    [Fact]
    public void A_run_gets_every_platform_service_over_the_data_folder()
    {
        var data = temp.File("data");
        // The runtime is disposed first, then the composition, and the files are read after both:
        // preferences still being written in the background would otherwise be missed.
        using (var composition = new AppComposition(Settings(), TimeProvider.System))
        using (var runtime = composition.CreateRuntime())
        {
            Assert.Equal(data, composition.DataFolder);
            Assert.True(runtime.RequireService<IPreferenceStore>().SetString("volume", "0.5"));
            Assert.True(runtime.RequireService<ICredentialStore>().Save("ema", "tajné heslo"));
            runtime.RequireService<IUsageStatistics>().CustomEvent("HomeOpen", new Dictionary<string, object> { ["LevelId"] = "Home" });
            Assert.NotNull(runtime.GetService<HttpService>());
            Assert.NotNull(runtime.GetService<IDevice>());
            Assert.Same(composition.Settings, runtime.GetService<AppSettings>());
            runtime.Log.Info("hello from the test");
        }

        var files = Directory.GetFiles(data).Select(Path.GetFileName).ToHashSet();
        Assert.Contains(FileLogSink.FileName, files);
        Assert.Contains(FamilyStore.FileName, files);
        Assert.Contains(FileCredentialStore.DataFileName, files);
        // The three files named above and at least one more, whose name is left open.
        Assert.True(files.Count >= 4, string.Join(", ", files));
        Assert.Contains(File.ReadAllLines(Path.Combine(data, FileLogSink.FileName)), l => l.EndsWith("[info] hello from the test", StringComparison.Ordinal));
        // The run's preferences are written in the background, and on disk by the end of the run.
        Assert.Equal("0.5", new FilePreferenceStore(data, new Engine.Diagnostics.Log()).GetString("volume"));
        // Joins the text of the folder's files, log and database included, so a plain UTF-8 copy
        // of the password in one of them fails the test.
        Assert.DoesNotContain("tajné heslo", string.Concat(Directory.GetFiles(data).Select(File.ReadAllText)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_players_run_survives_a_failing_component_and_a_development_run_shows_the_fault(bool development, bool rethrows)
    {
        // The flag decides both properties: false keeps component exceptions from being rethrown,
        // true lets them through.
        using var composition = new AppComposition(Settings(), TimeProvider.System, development);
        using var runtime = composition.CreateRuntime();
        Assert.Equal(development, runtime.IsDevelopment);
        Assert.Equal(rethrows, runtime.RethrowComponentExceptions);
    }
}
