namespace Orvex;

/// <summary>
/// The Bluetooth screen's own control: cancel stops the scan and goes back to the discovery screen. The scan
/// button, its status, the peripheral list and the connect toggle on this screen belong to <see cref="Setup"/>.
/// </summary>
public sealed class BluetoothScreen : Component
{
    public readonly Button cancelButton = new("bleCancel");

    private IDisposable? captions;

    protected internal override void Awake()
    {
        captions = Captions.Follow(Host, () => cancelButton.Label = Captions.Of("cancel", "Cancel"));
        cancelButton.Click += Cancel;
    }

    protected internal override void OnDestroy() => captions?.Dispose();

    public void Cancel()
    {
        Setup.Instance().StopScanBLE();
        ScreenManager.ChangeScreen(ScreenType.discovery);
    }
}
