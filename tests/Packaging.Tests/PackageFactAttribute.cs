namespace Packaging.Tests;

/// <summary>
/// A test of the release packages: it runs in CI (CI=true) or with PACKAGE_TESTS=true, and is skipped
/// elsewhere, since building the four packages takes minutes.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public PackageFactAttribute()
    {
        if (!Packages.Enabled)
            Skip = "Building the release packages takes minutes: these tests run in CI (CI=true) or with PACKAGE_TESTS=true.";
    }
}

/// <summary>A theory over the release packages, run and skipped as <see cref="PackageFactAttribute"/>.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public PackageTheoryAttribute()
    {
        if (!Packages.Enabled)
            Skip = "Building the release packages takes minutes: these tests run in CI (CI=true) or with PACKAGE_TESTS=true.";
    }
}
