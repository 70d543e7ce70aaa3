namespace Quillon.TestSupport;

/// <summary>
/// Trait values of the slow test categories, so the fast part runs alone:
/// <c>dotnet test Quillon.slnx --filter "Category!=Window&amp;Category!=Browser&amp;Category!=PostgreSQL&amp;Category!=Cluster"</c>.
/// </summary>
public static class TestCategory
{
    public const string Name = "Category";
    /// <summary>A real window under Xvfb.</summary>
    public const string Window = "Window";
    /// <summary>A real browser (Chromium driven by Playwright).</summary>
    public const string Browser = "Browser";
    /// <summary>A PostgreSQL server.</summary>
    public const string PostgreSQL = "PostgreSQL";
    /// <summary>Several silos or instances.</summary>
    public const string Cluster = "Cluster";
}
