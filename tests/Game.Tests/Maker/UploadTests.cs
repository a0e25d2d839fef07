/*
 * Checks how the stage editor reports an upload: the text it sends, the waiting message, then the
 * answer or the error in logText. Editor() registers a HeldUpload through the before callback, so
 * a click on the upload control or a call to Save lands in its Sent list. A test then completes a
 * chosen entry and steps the host before it reads the label. The last test registers no upload and
 * expects NoStageUpload.Message instead.
 */
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game.Tests.Maker;

public sealed class UploadTests
{
    /// <summary>Uploads that finish when the test says so, in any order.</summary>
    private sealed class HeldUpload : IStageUpload
    {
        /// <summary>
        /// Entries stand in call order, so Sent[1] belongs to the second upload whichever one
        /// finishes first.
        /// </summary>
        public readonly List<(string Text, TaskCompletionSource<StageUploadResult> Answer)> Sent = new();

        public Task<StageUploadResult> Upload(string stageText, CancellationToken cancel = default)
        {
            // The task stays unfinished until the test sets a result on it; cancel is ignored.
            var answer = new TaskCompletionSource<StageUploadResult>();
            Sent.Add((stageText, answer));
            return answer.Task;
        }
    }

    private static (EditorWorld Editor, HeldUpload Upload) Editor()
    {
        var upload = new HeldUpload();
        var editor = new EditorWorld(before: w => w.Services.Set<IStageUpload>(upload));
        return (editor, upload);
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
        // Finishing the later upload first shows that the label follows completion, not sending:
        // "second" appears, then "first" replaces it.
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
        var e = new EditorWorld();
        e.Maker.Save();
        e.Host.Step();
        Assert.Equal(NoStageUpload.Message, e.Maker.logText!.Text);
    }
}
