using System.Runtime.InteropServices;
using Tilehall.Desktop.Hosting;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>The C library's trim is found where it exists (glibc on Linux) and skipped everywhere else.</summary>
public sealed class NativeMemoryTrimTests
{
    private static bool OnGlibc =>
        OperatingSystem.IsLinux() && !RuntimeInformation.RuntimeIdentifier.Contains("musl", StringComparison.Ordinal);

    [Fact]
    public void Trim_RunsWhereTheCLibraryHasIt_AndIsANoOpElsewhere()
    {
        using var trim = NativeMemoryTrim.Start();

        Assert.Equal(OnGlibc, trim.Active);
        Assert.Equal(OnGlibc, trim.Trim());
    }
}
