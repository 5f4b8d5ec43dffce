using System.Net;

namespace Orvex;

/// <summary>The models (and, on <c>ORV2</c>, the degrees of freedom) a page or control is offered for; see <see cref="DynamicDisable"/>.</summary>
public sealed record ModelGate(bool Orv1 = true, bool Orv2 = true, bool Emu = true, DOFs Dof = DOFs.BOTH)
{
    public DynamicDisable Component() => new() { orv1 = Orv1, orv2 = Orv2, emu = Emu, dof = Dof };
}

/// <summary>What a panel's factory may use while the scene is built: the options, and the panels made before it.</summary>
public sealed class PanelBuild(AppScene scene, PanelOptions options, IReadOnlyList<Component> made)
{
    public AppScene Scene { get; } = scene;
    public PanelOptions Options { get; } = options;

    /// <summary>Opens the panels' UDP sockets (the LED test pattern, the self test).</summary>
    public Func<IPEndPoint, IPanelUdpSender> Sender { get; } = options.DatagramSender ?? PanelUdpSender.Open;

    /// <summary>A panel made earlier in page order.</summary>
    public T Get<T>() where T : Component =>
        made.OfType<T>().FirstOrDefault() ?? throw new InvalidOperationException(typeof(T).Name + " is made after the panel that needs it");
}

/// <summary>
/// One feature panel as the application knows it: its page's title and model gate, its place in the main screen's
/// menu, how it is made and wired into the session, and what its sample scene shows. Everything that lists panels
/// (the pages, the menu, the scene catalogue, the views) reads <see cref="PanelRegistry.All"/>.
/// </summary>
public abstract class PanelEntry
{
    public abstract Type Type { get; }

    /// <summary>The page's title: its string-table key and English text.</summary>
    public required LocalText Title { get; init; }

    /// <summary>Place in the menu, 1 first; null for a screen that others open (message-like screens).</summary>
    public int? MenuPlace { get; init; }

    /// <summary>The models whose simulators have this page; every model when null.</summary>
    public ModelGate? Gate { get; init; }

    /// <summary>The model the sample simulator of the panel's scene pretends to be.</summary>
    public DeviceType SampleModel { get; init; } = DeviceType.ORV1;

    /// <summary>The run state the sample simulator reports.</summary>
    public string SampleRunState { get; init; } = "disabled";

    /// <summary>Makes the panel (not yet on its page).</summary>
    public abstract Component Create(PanelBuild build);

    /// <summary>Finishes the panel once it sits on its page: control gates, child windows, the session's receiver.</summary>
    public abstract void Wire(Component panel, PanelBuild build);
}

public sealed class PanelEntry<T> : PanelEntry where T : Component, new()
{
    public override Type Type => typeof(T);

    /// <summary>Makes the panel; a plain <c>new T()</c> when null.</summary>
    public Func<PanelBuild, T>? Make { get; init; }

    /// <summary>Control gates and child windows, after the panel sits on its page.</summary>
    public Action<T, PanelBuild>? Finish { get; init; }

    /// <summary>Points the session's receiver of this panel's messages at it.</summary>
    public Action<ConfigManager, T>? Receives { get; init; }

    public override Component Create(PanelBuild build) => Make?.Invoke(build) ?? new T();

    public override void Wire(Component panel, PanelBuild build)
    {
        Finish?.Invoke((T)panel, build);
        Receives?.Invoke(build.Scene.Session, (T)panel);
    }
}
