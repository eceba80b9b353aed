/*
 * Checks how settings are gathered, validated and told apart from other command-line words. The
 * layering test binds real sources through AppConfiguration, while the tests for wrong input go
 * through AppLauncher.Run in this process and expect the usage exit code with a reason on the
 * error writer. Environment variables set here belong to the whole test process, so they are
 * removed after each test.
 */
using App.Hosting;

namespace App.Tests;

public sealed class AppSettingsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        // Setting null removes the variable. Left in place, it would leak into later tests that
        // read their settings in this process.
        Environment.SetEnvironmentVariable("POCITANI_Window__Height", null);
        Environment.SetEnvironmentVariable("POCITANI_Window__Width", null);
        temp.Dispose();
    }

    [Fact]
    public void Each_layer_overrides_the_ones_before_it()
    {
        // The lowest layer of the test, placed in the folder that Build receives as its last
        // argument.
        File.WriteAllText(temp.File(AppConfiguration.FileName),
            """{ "Window": { "Width": 1000, "Height": 500, "Fullscreen": false }, "Sound": { "Enabled": false }, "Http": { "TimeoutSeconds": 12 } }""");
        // The double underscore stands for the colon of a key, so this is Window:Height. Width is
        // set in three layers: 1000 in the file, 1100 here and 1200 on the command line, which
        // wins. Height stops at the environment's 600.
        Environment.SetEnvironmentVariable("POCITANI_Window__Height", "600");
        Environment.SetEnvironmentVariable("POCITANI_Window__Width", "1100");

        var settings = AppConfiguration.Bind(AppConfiguration.Build(
            new[] { "--Window:Width=1200", "--Window:Fullscreen=true" },
            new Dictionary<string, string?> { ["Data:Folder"] = "/tmp/elsewhere" },
            temp.Path));

        Assert.Equal(1200, settings.Window.Width);       // command line over environment over file
        Assert.Equal(600, settings.Window.Height);       // environment over file
        Assert.True(settings.Window.Fullscreen);
        Assert.False(settings.Sound.Enabled);            // file over default
        Assert.Equal(TimeSpan.FromSeconds(12), settings.Http.ToHttpSettings().Timeout);
        Assert.Equal("/tmp/elsewhere", settings.Data.Folder);
        Assert.Empty(settings.Problems());
    }

    /// <summary>
    /// The timeouts probe different limits. 1e-9 s is below the 100 ns tick of a TimeSpan and would
    /// become zero; 3,000,000 s is 3,000,000,000 ms, more than a 32-bit millisecond count holds;
    /// 1e12 s exceeds the largest TimeSpan, about 9.2e11 s. NaN fails ordinary comparisons, so a
    /// plain "less than" check would let it through.
    /// </summary>
    [Theory]
    [InlineData("--Window:Width=wide", "Window:Width")]
    [InlineData("--Window:Width=100", "Window:Width")]
    [InlineData("--Window:MaxFramesPerSecond=-5", "Window:MaxFramesPerSecond")]
    [InlineData("--Window:Height=1000000", "Window:Height")]
    [InlineData("--Http:TimeoutSeconds=0", "Http:TimeoutSeconds")]
    [InlineData("--Http:TimeoutSeconds=1e-9", "Http:TimeoutSeconds")]
    [InlineData("--Http:TimeoutSeconds=3000000", "Http:TimeoutSeconds")]
    [InlineData("--Http:TimeoutSeconds=1e12", "Http:TimeoutSeconds")]
    [InlineData("--Http:TimeoutSeconds=NaN", "Http:TimeoutSeconds")]
    [InlineData("--Http:MaxAnswerBytes=0", "Http:MaxAnswerBytes")]
    [InlineData("--Http:MaxAnswerBytes=10000000000", "Http:MaxAnswerBytes")]
    [InlineData("--Http:ExtraTrustedCertificate=/no/such/portal.pem --Portal:NetworkServicesEnabled=true", "Http:ExtraTrustedCertificate")]
    public void A_wrong_setting_exits_2_and_names_the_setting(string settings, string named)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The row is split at spaces because the certificate case needs two settings; a value
        // containing a space cannot be given this way.
        var exit = AppLauncher.Run([.. new[] { "--headless", "--quit-after", "0", "--data-dir", temp.File("data") }, .. settings.Split(' ')], output, error);
        Assert.Equal(AppLauncher.UsageError, exit);
        Assert.Contains(named, error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--at", "1" }, "--at needs --screenshot")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "cannot be combined with --headless")]
    [InlineData(new[] { "--quit-after", "-1" }, "--quit-after must be")]
    [InlineData(new[] { "--loud" }, "Unknown argument: --loud")]
    public void A_wrong_command_line_exits_2_with_the_reason(string[] args, string reason)
    {
        var error = new StringWriter();
        // These rows give no data folder, so they rely on being refused before a run begins. An
        // acceptable command line added here would start a real run.
        var exit = AppLauncher.Run(args, new StringWriter(), error);
        Assert.Equal(AppLauncher.UsageError, exit);
        Assert.Contains(reason, error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A setting needs a key with a colon, then an equals sign; the leading dashes are optional and
    /// a number may be part of the key. "--Window=3" has no colon and "--Win dow:Width=3" has a
    /// space in its key, so both are refused.
    /// </summary>
    [Theory]
    [InlineData("--Window:Width=800", true)]
    [InlineData("Sound:Enabled=false", true)]
    [InlineData("--Portal:Hosts:0=example.org", true)]
    [InlineData("--scene", false)]
    [InlineData("--Window=3", false)]
    [InlineData("--Win dow:Width=3", false)]
    public void Settings_on_the_command_line_are_told_from_other_words(string token, bool isSetting) =>
        Assert.Equal(isSetting, AppConfiguration.IsSetting(token));
}
