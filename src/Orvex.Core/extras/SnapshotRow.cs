namespace Orvex;

/// <summary>One row of the restore list: the setting, its value in the snapshot and on the simulator, and whether to send it.</summary>
public sealed class SnapshotRow : Component
{
    public readonly TextLabel nameText = new("snapshotRowName");
    public readonly TextLabel snapshotText = new("snapshotRowSnapshot");
    public readonly TextLabel currentText = new("snapshotRowCurrent");
    public readonly TextLabel noteText = new("snapshotRowNote") { Visible = false };
    public readonly Toggle confirm = new("snapshotRowConfirm");

    public SnapshotDifference Difference { get; private set; } = null!;

    public static SnapshotRow Add(SceneObject template, SnapshotDifference d)
    {
        var row = TemplateList.Clone(template).AddComponent(new SnapshotRow());
        row.Show(d);
        row.confirm.Interactable = d.Applicable;
        return row;
    }

    /// <summary>Shows <paramref name="d"/>, the same difference in another language; the tick stays as it is.</summary>
    public void Show(SnapshotDifference d)
    {
        Difference = d;
        nameText.Text = d.Name;
        snapshotText.Text = d.SnapshotText;
        currentText.Text = d.CurrentText;
        noteText.Text = d.Note;
        noteText.Visible = d.Note.Length > 0;
    }
}
