using App.Hosting;

namespace App.Tests;

/// <summary>The command line's start floor and species: out of range, the program says which option is wrong and starts nothing.</summary>
public sealed class StartOptionsTests
{
    [Theory]
    [InlineData("--floor", "12")]
    [InlineData("--floor", "-1")]
    [InlineData("--species", "10")]
    [InlineData("--species", "-3")]
    public void A_value_out_of_range_is_a_usage_error(string option, string value)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AppLauncher.Run(["--headless", "--quit-after", "0", "--scene", "Floor", option, value], output, error);
        Assert.Equal(AppLauncher.UsageError, code);
        Assert.Contains(option + " must be between", error.ToString(), StringComparison.Ordinal);
    }
}
