namespace Orvex.Desktop.Views;

/// <summary>The views of the pages over the main screen; add one line per page component that has a view.</summary>
public static class PageViews
{
    public static PageViewCatalog Catalog { get; } = new PageViewCatalog();
}
