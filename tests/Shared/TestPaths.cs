using System.IO;
using System.Reflection;

namespace Muster.Tests;

/// <summary>Where the repository is, recorded at build time so tests find files wherever the build output goes.</summary>
internal static class TestPaths
{
    public static readonly string repoRoot = typeof(TestPaths).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "RepoRoot").Value!;

    public static string content => Path.Combine(repoRoot, "content");

    public static string InRepo(string relative) => Path.Combine(repoRoot, relative);
}
