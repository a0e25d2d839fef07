/*
 * Covers when the editor allows an upload, what it sends and how the answer appears in its log
 * line. An upload needs a drawing that was cleared in test play exactly as it stands, together
 * with a title. HeldUpload takes the place of the upload service and leaves each task open until
 * the test completes it; the editor shows the result in a later frame, so a Step follows each
 * answer. Editor skips the test play by filling in Hand directly.
 */
using Tumble.Game.Maker;
using Tumble.Game.Play;
using Tumble.Game.Scenes;
using Tumble.Platform;
using Tumble.Rules;
using Tumble.Stage;

namespace Tumble.Game.Tests.Maker;

public sealed class UploadTests
{
    /// <summary>Uploads that finish when the test says so, in any order.</summary>
    private sealed class HeldUpload : IStageUpload
    {
        /// <summary>
        /// Sent and Proofs grow together, so one index names the same upload in both, in the order
        /// of the calls.
        /// </summary>
        public readonly List<(string Text, TaskCompletionSource<StageUploadResult> Answer)> Sent = new();
        public readonly List<UploadProof?> Proofs = new();

        public Task<StageUploadResult> Upload(string stageText, UploadProof? proof = null, CancellationToken cancel = default)
        {
            // The task handed back stays unfinished until a test sets its result, which lets
            // uploads overlap and finish out of order.
            var answer = new TaskCompletionSource<StageUploadResult>();
            Sent.Add((stageText, answer));
            Proofs.Add(proof);
            return answer.Task;
        }
    }

    /// <summary>An editor whose drawing counts as cleared in test play as it stands, with a title.</summary>
    private static (EditorWorld Editor, HeldUpload Upload) Editor()
    {
        var upload = new HeldUpload();
        var editor = new EditorWorld(before: w => w.Services.Set<IStageUpload>(upload));
        // The cleared text has to match the current map text exactly, so it is taken from the
        // editor itself.
        editor.Hand.ClearedText = editor.Maker.CreateMapText();
        editor.Hand.ClearedRun = "run1 as a test play leaves it";
        editor.Maker.titleField!.Text = "A title";
        // The values above were set from code, so the button and its hint are brought up to date
        // by hand.
        editor.Maker.ShowUploadState();
        return (editor, upload);
    }

    [Fact]
    public void ATestPlayClearEnablesTheUploadOfThatDrawingWithItsTitleAndRun()
    {
        var upload = new HeldUpload();
        var e = new EditorWorld(before: w => w.Services.Set<IStageUpload>(upload));
        e.Paint(TileRules.Goal, (17, 16));
        Assert.False(e.Maker.uploadButton!.Interactable);
        Assert.Equal(MakerManager.NotClearedHint, e.Maker.uploadHint!.Text);
        // Calling Save directly bypasses the disabled button, so the refusal must also be made in
        // Save.
        e.Maker.Save();
        Assert.Equal(MakerManager.NotClearedHint, e.Maker.logText!.Text);
        Assert.Empty(upload.Sent);

        e.Maker.TestPlay();
        e.Host.Step(2);
        var flow = e.World.FindWithTag(Names.GameController)!.GetComponent<StageSystem>()!;
        // The stage text has a frame one cell wide, which puts the start at 1,1 and the goal at
        // 2,1. The roll is reported by hand, step by step, and ends on the goal.
        flow.StartRoll(new iVector2(1, 1), new Flick(0, RollDirection.PlusX, 2f));
        flow.Passing(new iVector2(2, 1));
        flow.Stop(new iVector2(2, 1));
        Assert.Equal(StageSystem.GameMode.Result, flow.gameMode);
        flow.ToStageSel();
        e.Host.Step(2);
        Assert.Equal(Names.MakeLevel, e.World.Scenes.ActiveScene);
        // The hint has moved on from the missing clear to the missing title, so the clear was
        // accepted for this drawing.
        Assert.Equal(MakerManager.NoTitleHint, e.Maker.uploadHint!.Text);

        e.Maker.titleField!.Text = "First steps";
        // The edit is opened and ended so that the editor takes note of the new title without a
        // call to ShowUploadState.
        e.Maker.titleField.ActivateInputField();
        e.Maker.titleField.DeactivateInputField();
        Assert.True(e.Maker.uploadButton!.Interactable);
        Assert.Equal(MakerManager.ReadyHint, e.Maker.uploadHint.Text);
        e.Click(MakeLevelScene.UploadCaption);
        var proof = Assert.Single(upload.Proofs)!;
        Assert.Equal("First steps", proof.Title);
        Assert.True(Run.TryParse(proof.Run, out var run, out var error), error);
        // Parsing the run and writing it out again must give the text stored at the clear.
        Assert.Equal(e.Hand.ClearedRun, run.ToText());

        // A change after the clear needs another one.
        e.Paint(TileRules.Floor, (16, 17));
        Assert.False(e.Maker.uploadButton.Interactable);
        Assert.Equal(MakerManager.NotClearedHint, e.Maker.uploadHint.Text);
    }

    [Fact]
    public void TheUploadSendsTheDrawingAndShowsTheAnswerOrTheError()
    {
        var (e, upload) = Editor();
        e.Click(MakeLevelScene.UploadCaption);
        var (text, answer) = Assert.Single(upload.Sent);
        Assert.Equal(e.Maker.CreateMapText(), text);
        Assert.Equal("Uploading…", e.Maker.logText!.Text);

        answer.SetResult(StageUploadResult.Answered("uploaded as stage 12"));
        e.Host.Step();
        Assert.Equal("uploaded as stage 12", e.Maker.logText.Text);

        e.Maker.Save();
        upload.Sent[1].Answer.SetResult(StageUploadResult.Failed("HTTP 403 Forbidden: refused: wrong pass"));
        e.Host.Step();
        Assert.Equal("HTTP 403 Forbidden: refused: wrong pass", e.Maker.logText.Text);
        // The drawing stays as it was.
        Assert.Equal(text, e.Maker.CreateMapText());

        e.Maker.Save();
        // An empty answer still replaces the earlier error, so the line ends up blank.
        upload.Sent[2].Answer.SetResult(StageUploadResult.Answered(""));
        e.Host.Step();
        Assert.Equal("", e.Maker.logText.Text);
    }

    [Fact]
    public void TwoUploadsEachShowTheirAnswerInTheOrderTheyFinish()
    {
        var (e, upload) = Editor();
        e.Maker.Save();
        e.Maker.Save();
        // The later upload is answered first. The line follows the order of the answers, so the
        // older upload has the last word.
        upload.Sent[1].Answer.SetResult(StageUploadResult.Answered("second"));
        e.Host.Step();
        Assert.Equal("second", e.Maker.logText!.Text);
        upload.Sent[0].Answer.SetResult(StageUploadResult.Answered("first"));
        e.Host.Step();
        Assert.Equal("first", e.Maker.logText.Text);
    }

    [Fact]
    public void WithoutAnUploadServerTheEditorSaysSo()
    {
        // No upload service is registered here, and the clear and the title are filled in so that
        // Save gets as far as the upload itself.
        var e = new EditorWorld();
        e.Hand.ClearedText = e.Maker.CreateMapText();
        e.Hand.ClearedRun = "run1 as a test play leaves it";
        e.Maker.titleField!.Text = "A title";
        e.Maker.Save();
        e.Host.Step();
        Assert.Equal(NoStageUpload.Message, e.Maker.logText!.Text);
    }
}
