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
        var row = TemplateList.Clone(template).AddComponent(new SnapshotRow { Difference = d });
        row.nameText.Text = d.Name;
        row.snapshotText.Text = d.SnapshotText;
        row.currentText.Text = d.CurrentText;
        row.noteText.Text = d.Note;
        row.noteText.Visible = d.Note.Length > 0;
        row.confirm.Interactable = d.Applicable;
        return row;
    }
}
