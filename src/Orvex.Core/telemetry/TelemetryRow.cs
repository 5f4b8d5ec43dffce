using System.Globalization;

namespace Orvex;

/// <summary>
/// One row of the telemetry list: a recorded file with its date, size and length, and the buttons that view,
/// delete or upload it through its manager. Sits on a child object cloned from the list's row template.
/// Main thread only.
/// </summary>
public sealed class TelemetryRow : Component
{
    /// <summary>Identifier sent back with commands: "NAME:LENGTH".</summary>
    public string tName = "";
    public DateTime date;

    /// <summary>Megabytes.</summary>
    public float size;

    /// <summary>Seconds.</summary>
    public int length;

    public readonly TextLabel dateText = new("dateText");
    public readonly TextLabel sizeText = new("sizeText");
    public readonly TextLabel lengthText = new("lengthText");
    public readonly Button viewButton = new("view", "View");
    public readonly Button deleteButton = new("delete", "Delete");
    public readonly Button uploadButton = new("upload", "Upload");

    public TelemetryManager telMgr = null!;

    protected internal override void Awake()
    {
        viewButton.Click += View;
        deleteButton.Click += Delete;
        uploadButton.Click += Upload;
    }

    /// <summary><paramref name="date"/> in universal time; shown in local time, written as the chosen language writes dates.</summary>
    public void SetData(string name, DateTime date, float size, int length)
    {
        tName = name;
        this.date = date;
        this.size = size;
        this.length = length;
        ShowDate();
        sizeText.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.00}MB", size);
        lengthText.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", length / 60, length % 60);
    }

    /// <summary>The buttons' captions in the chosen language.</summary>
    public void Relabel()
    {
        viewButton.Label = LocaleDropdown.GetString("telemetryview");
        uploadButton.Label = LocaleDropdown.GetString("telemetryuploadbutton");
        deleteButton.Label = LocaleDropdown.GetString("telemetrydelete");
        ShowDate();
    }

    // The identifier keeps the simulator's stamp (names and order of the files); only the label follows the language.
    private void ShowDate()
    {
        var utc = date.Kind == DateTimeKind.Utc ? date : DateTime.SpecifyKind(date, DateTimeKind.Utc);
        dateText.Text = Captions.Of("telemetrydate", "{0:yyyy-MM-dd HH:mm}", utc.ToLocalTime());
    }

    public void View() => telMgr.View(tName);

    public void Delete() => telMgr.Delete(tName);

    public void Upload() => telMgr.Upload(tName);
}
