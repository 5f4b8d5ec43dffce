using Orvex.Desktop.Views;

namespace Orvex.Desktop.Scenes;

/// <summary>Every scene <c>--scene NAME</c> opens; add one line per component that has a view.</summary>
public static class AppScenes
{
    public static SceneCatalog Catalog { get; } = new SceneCatalog()
        .Add<ControlGallery>(ControlGallery.SetUp, (gallery, context) => new ControlGalleryView(gallery, context));
}
