namespace Orvex.Tests.panels;

public sealed partial class ControlSettingsManagerTests : IDisposable
{
    private readonly PanelFixture f = new();
    private readonly ControlSettingsManager panel;

    public ControlSettingsManagerTests()
    {
        panel = f.Panels.ControlModes;
    }

    public void Dispose() => f.Dispose();

    /// <summary>The mode list as the simulator writes it: F3, the length, then id and 15-byte name per mode.</summary>
    private static byte[] ModeList(params (byte Id, string Name)[] modes)
    {
        var bytes = new List<byte> { CommandIds.GET_MODES_ANS, (byte)(2 + 16 * modes.Length) };
        foreach (var (id, name) in modes)
        {
            bytes.Add(id);
            var field = new byte[15];
            System.Text.Encoding.ASCII.GetBytes(name, field);
            bytes.AddRange(field);
        }
        return [.. bytes];
    }

    private static byte[] Details(byte id, string name, int dOffset = 7) =>
        Commands.SET_PID_PARAMS(id, name, 1.5f, 0.25f, 0.125f, 2, 0, 0.5f, 3, 0.75f, 1, (byte)dOffset);

    private static readonly (byte, string)[] Three = [(1, "Racing"), (2, "Flight"), (3, " kids ")];

    private void Shown(params (byte, string)[] modes)
    {
        f.Open<ControlSettingsManager>();
        f.Run(1.1);
        f.Receive(ModeList(modes));
        f.Run(0.2);
    }

    private void Editing(byte id, string name)
    {
        f.Receive(Details(id, name));
        f.Clear();
    }

    [Fact]
    public void Shown_it_asks_for_the_modes_one_second_later()
    {
        f.Open<ControlSettingsManager>();
        f.Run(0.9);
        Assert.Empty(f.Sent);
        f.Run(0.2);
        Assert.Equal(["F2"], f.Sent);
        Assert.Same(panel, f.Session.controllerModesDelegate);
    }

    [Fact]
    public void A_list_of_two_lays_out_rows_in_name_order_and_asks_for_the_last_saved_mode()
    {
        Shown((5, "Zeppelin"), (9, "Albatros"));
        Assert.Equal(["Albatros", "Zeppelin"], panel.Rows.Select(r => r.buttonText.Text));
        Assert.Equal(["MODEBUTTON_Albatros", "MODEBUTTON_Zeppelin"], panel.scrollViewContent.Children.Select(c => c.Name));
        Assert.Equal(["F2", "F1 00"], f.Sent);
        Assert.Equal("", panel.nameInputField.Text);
    }

    [Fact]
    public void An_empty_list_leaves_no_rows_and_an_empty_active_label()
    {
        Shown(Three);
        f.Receive("80 02");
        f.Receive(ModeList());
        Assert.Empty(panel.Rows);
        Assert.Equal("", panel.currentGameModeName.Text);
    }

    [Fact]
    public void The_active_mode_is_marked_by_name_and_loses_its_delete_button()
    {
        Shown(Three);
        f.Receive("80 02");
        f.Run(0.2);
        Assert.Equal("Flight", panel.currentGameModeName.Text);
        var active = panel.Rows.Single(r => r.Mode.id == 2);
        Assert.Equal(panel.activeColor, active.img.Color);
        Assert.False(active.delete.Visible);
        Assert.All(panel.Rows.Where(r => r != active), r => Assert.Equal((panel.inactiveColor, true), (r.img.Color, r.delete.Visible)));
    }

    [Fact]
    public void An_active_mode_that_is_not_listed_leaves_every_row_inactive()
    {
        Shown(Three);
        f.Receive("80 02");
        f.Run(0.2);
        f.Receive("80 09");
        f.Run(0.2);
        Assert.All(panel.Rows, r => Assert.Equal((panel.inactiveColor, true), (r.img.Color, r.delete.Visible)));
        Assert.True(f.Log.Contains("cant find active mode button"));
    }

    [Fact]
    public void Details_fill_the_editor_and_undo_puts_them_back()
    {
        Shown(Three);
        Editing(2, "Flight");
        Assert.Equal(["Flight", "1.5", "0.25", "0.125", "2", "0", "0.5", "3", "0.75", "1", "7"],
            new[] { panel.nameInputField }.Concat(panel.ParameterInputs).Select(i => i.Text));
        panel.yawP.Text = "9";
        panel.undoButton.Press();
        Assert.Equal("1.5", panel.yawP.Text);
        panel.setButton.Press();
        Assert.Equal(["80 02"], f.Sent);
    }

    [Fact]
    public void Opening_a_mode_asks_for_it_and_empties_the_editor_until_it_arrives()
    {
        Shown(Three);
        Editing(2, "Flight");
        panel.Rows.Single(r => r.Mode.id == 1).edit.Press();
        Assert.Equal(["F1 01"], f.Sent);
        Assert.All(panel.ParameterInputs, i => Assert.Equal("", i.Text));
        Assert.True(panel.page2.ActiveSelf);
        Assert.False(panel.page1.ActiveSelf);
        Assert.Equal((byte)2, panel.editedMode?.id);
    }

    [Theory]
    [MemberData(nameof(SaveNames))]
    public void Save_refuses_a_name_that_another_mode_has(byte id, string typed, bool saved)
    {
        Shown(Three);
        Editing(id, Three.Single(m => m.Item1 == id).Item2);
        panel.nameInputField.Text = typed;
        panel.saveButton.Press();
        if (saved)
        {
            var expected = Commands.SET_PID_PARAMS(id, typed, 1.5f, 0.25f, 0.125f, 2, 0, 0.5f, 3, 0.75f, 1, 7);
            Assert.Equal([Hex.Of(expected), "80 " + id.ToString("X2"), "F1 " + id.ToString("X2")], f.Sent);
            Assert.Null(f.Shown);
        }
        else
        {
            Assert.Empty(f.Sent);
            Assert.Equal(("ERROR", "ANOTHER CONTROL MODE ALREADY EXISTS WITH NAME: " + typed), f.Shown);
        }
        Assert.Equal(id, panel.lastEditedMode);
        Assert.True(f.F.Scene.Loading.IsShown);
        f.Run(2.1);
        Assert.False(f.F.Scene.Loading.IsShown);
    }

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void Save_and_create_store_no_unreadable_negative_or_too_large_parameter(int input, string text)
    {
        Shown(Three);
        Editing(2, "Flight");
        panel.ParameterInputs[input].Text = text;
        panel.saveButton.Press();
        Assert.Equal(("WARNING", "INVALID PARAMETER IN DOFFSET OR PID FIELDS"), f.Shown);
        f.Errors.CloseErrorScreen();
        panel.CreateNewInput.Text = "New";
        panel.createNewButton.Press();
        Assert.Null(f.Shown);
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void Save_while_the_simulator_runs_is_not_allowed()
    {
        Shown(Three);
        Editing(2, "Flight");
        f.Session.SetState(ConfigState.Started);
        panel.saveButton.Press();
        Assert.Equal(("Not allowed", "Please stop device before updating PID settings"), f.Shown);
        Assert.Empty(f.Sent);
        Assert.False(f.F.Scene.Loading.IsShown);
    }

    [Fact]
    public void Save_with_no_mode_in_the_editor_only_shows_the_overlay()
    {
        Shown(Three);
        f.Clear();
        panel.saveButton.Press();
        Assert.Empty(f.Sent);
        Assert.True(f.F.Scene.Loading.IsShown);
    }

    [Theory]
    [MemberData(nameof(CreateNames))]
    public void Create_checks_the_new_name(string[] known, string name, string? refusal)
    {
        Shown(known.Select((n, i) => ((byte)(i + 1), n)).ToArray());
        Editing(1, known.FirstOrDefault() ?? "x");
        panel.CreateNewInput.Text = name;
        panel.createNewButton.Press();
        if (refusal == null)
        {
            var expected = Commands.NEW_PID_PARAMS(name, 1.5f, 0.25f, 0.125f, 2, 0, 0.5f, 3, 0.75f, 1, 7);
            Assert.Equal([Hex.Of(expected)], f.Sent);
            Assert.Empty(panel.Rows);
            Assert.Null(panel.editedMode);
        }
        else
        {
            Assert.Empty(f.Sent);
            Assert.Equal((LocaleDropdown.GetString("error"), LocaleDropdown.GetString(refusal)), f.Shown);
        }
    }

    [Fact]
    public void Delete_asks_and_refuses_the_active_mode_by_its_name()
    {
        Shown((1, "Racing"), (2, "Flight"), (4, " Flight "));
        f.Receive("80 02");
        f.Run(0.2);
        f.Clear();
        panel.DeleteMode(4);
        Assert.Equal(("ERROR", "CANNOT DELETE CURRENT MODE"), f.Shown);
        Assert.Empty(f.Sent);

        panel.Rows.Single(r => r.Mode.id == 1).delete.Press();
        Assert.Equal("DELETE \"Racing\"?", f.F.Scene.Dialog.question.Text);
        Assert.Empty(f.Sent);
        f.F.Scene.Dialog.Yes();
        Assert.Equal(["F7 01"], f.Sent);
        Assert.Empty(panel.Rows);
    }

    [Fact]
    public void The_details_of_mode_0_asked_with_the_list_name_the_active_mode_and_hide_its_delete()
    {
        Shown(Three);
        Assert.Equal(["F2", "F1 00"], f.Sent);
        Assert.Equal("", panel.currentGameModeName.Text);

        f.Receive(Details(2, "Flight"));
        f.Run(0.2);

        Assert.Equal((2, "Flight"), (panel.currentModeID, panel.currentGameModeName.Text));
        Assert.False(panel.Rows.Single(r => r.Mode.id == 2).delete.Visible);
        Assert.All(panel.Rows.Where(r => r.Mode.id != 2), r => Assert.True(r.delete.Visible));
        // Details asked for another mode are that mode's, not the active one's.
        panel.ModeConfigOpened(3);
        f.Receive(Details(3, " kids "));
        Assert.Equal(2, panel.currentModeID);
    }

    [Fact]
    public void A_delete_the_simulator_refuses_gets_the_list_back()
    {
        Shown(Three);
        f.Clear();
        panel.DeleteMode(1);
        Assert.Equal(["F7 01"], f.Sent);
        Assert.Empty(panel.Rows);

        // The simulator answers with an error and no list.
        f.Run(ControlSettingsManager.FRESH_LIST_WAIT + 0.1);
        Assert.Equal(["F7 01", "F2"], f.Sent);
        f.Receive(ModeList(Three));
        f.Run(0.2);
        Assert.Equal(3, panel.Rows.Count);

        // A delete answered with the fresh list asks for nothing more.
        f.Clear();
        panel.DeleteMode(3);
        f.Receive(ModeList((1, "Racing"), (2, "Flight")));
        f.Run(ControlSettingsManager.FRESH_LIST_WAIT + 0.1);
        Assert.DoesNotContain("F2", f.Sent);
        Assert.Equal(2, panel.Rows.Count);
    }

    [Fact]
    public void Modes_and_ids_survive_showing_the_panel_again()
    {
        Shown(Three);
        Editing(3, " kids ");
        panel.nameInputField.Text = " KIDS ";
        panel.saveButton.Press();
        panel.SceneObject.SetActive(false);
        f.Clear();
        Shown(Three);
        Assert.Equal(["F2", "F1 03"], f.Sent);
        Assert.Equal(3, panel.lastEditedMode);
    }

    // ---- the online profile ----

    /// <summary>Presses the online button and waits (real time, bounded) until the answer has been applied.</summary>
    private void Download(ProfileServer server, Func<bool> applied)
    {
        f.Host.SetService(AppSettings.Default with { ParameterServer = server.Address });
        panel.onlineButton.Press();
        Assert.True(f.F.Scene.Loading.IsShown);
        Assert.True(Pump.Until(f.Host, applied));
        Assert.False(f.F.Scene.Loading.IsShown);
    }

    private bool Failed() => f.Log.Errors.Any(e => e.StartsWith("cannot download PID profile: ", StringComparison.Ordinal));

    [Fact]
    public void The_online_profile_fills_the_ten_inputs()
    {
        Shown(Three);
        Editing(2, "Flight");
        using var server = new ProfileServer("0.5,0.01,0.2,1.5,0.02,0.3,1.25,0.03,0.4,12,99");
        Download(server, () => panel.yawP.Text == "0.5");
        Assert.Equal(["0.5", "0.01", "0.2", "1.5", "0.02", "0.3", "1.25", "0.03", "0.4", "12"], panel.ParameterInputs.Select(i => i.Text));
        Assert.Equal(["/vadevover/parameters/pid"], server.Paths);
        Assert.True(f.Sent.Count == 0, "sent: " + string.Join(", ", f.Sent));
    }

    [Fact]
    public void A_short_profile_fills_what_it_has_and_is_logged()
    {
        Shown(Three);
        Editing(2, "Flight");
        using var server = new ProfileServer("4, 5,6");
        Download(server, Failed);
        Assert.Equal(["4", " 5", "6", "2", "0", "0.5", "3", "0.75", "1", "7"], panel.ParameterInputs.Select(i => i.Text));
        Assert.Contains(f.Log.Errors, e => e.StartsWith("cannot download PID profile: it has 3 of 10", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(404, false)]
    [InlineData(500, false)]
    [InlineData(200, true)]
    public void An_error_answer_or_an_oversized_body_changes_no_input(int status, bool oversized)
    {
        Shown(Three);
        Editing(2, "Flight");
        using var server = new ProfileServer(oversized ? new string('1', ProfileDownload.MAX_BYTES + 1) : "9,9,9,9,9,9,9,9,9,9", status);
        Download(server, Failed);
        Assert.Equal("1.5", panel.yawP.Text);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("cannot download PID profile: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_parameter_server_the_failure_is_logged()
    {
        Shown(Three);
        Editing(2, "Flight");
        panel.onlineButton.Press();
        Assert.True(Pump.Until(f.Host, Failed));
        Assert.False(f.F.Scene.Loading.IsShown);
        Assert.Equal("1.5", panel.yawP.Text);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("cannot download PID profile: no parameter server", StringComparison.Ordinal));
    }
}
