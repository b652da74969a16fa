using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Keeps every drive of the run in the data folder's replays: a drive begins when a car is put on the road
/// and ends back in the garage or at quitting; its file (the run's recording up to then, marked where the
/// drive began) is written when a mission is passed or failed and when the drive ends. Only the newest
/// <see cref="MaxKept"/> are kept. Packing and writing run off the main thread so a frame never waits for
/// the disk. Main thread only otherwise.
/// </summary>
public sealed class ReplayKeeper : Component
{
    public const string FolderName = "replays";
    public const string Prefix = "drive-";
    public const int MaxKept = 20;

    public InputRecorder? Recorder;
    public string? Folder;
    /// <summary>Names the files by the calendar (file names outlive the run); tests hand in their own.</summary>
    public WallClock Calendar = WallClock.System;

    private bool _driving;
    private string _name = "";
    private string _label = "";
    private bool _resultShown;
    private Task _writing = Task.CompletedTask;
    private string? _fault;

    /// <summary>Files written so far (their full paths), newest last.</summary>
    public List<string> Written { get; } = new();

    /// <summary>The frame (from 1) the current or last drive began at.</summary>
    public int DriveStart { get; private set; }

    public override void OnFrame()
    {
        if (_fault != null)
        {
            Log.Error(_fault);
            _fault = null;
        }
        var flow = canvas_handler.instance;
        if (flow == null || Recorder == null) return;
        bool driving = flow.Player != null;
        if (driving && !_driving)
        {
            DriveStart = (int)Clock.FrameCount;
            _name = Prefix + Calendar.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + DriveStart.ToString(CultureInfo.InvariantCulture);
            _label = "free drive";
            _resultShown = false;
        }
        else if (!driving && _driving) Save();
        _driving = driving;
        if (!driving) return;

        bool passed = canvas_handler.IsShown(flow.MissionPassedPanel), failed = canvas_handler.IsShown(flow.MissionFailedPanel);
        if ((passed || failed) && !_resultShown)
        {
            int mission = Booster.In(Scene)?.OfferedMission ?? 0;
            _label = string.Create(CultureInfo.InvariantCulture, $"mission {mission} {(passed ? "passed" : "failed")}");
            Save();
        }
        _resultShown = passed || failed;
    }

    /// <summary>Writes the drive now (the host calls it at quitting); nothing when no drive ran.</summary>
    public void Save()
    {
        if (Recorder == null || Folder == null || _name.Length == 0) return;
        var header = Recorder.Header.Copy();
        header.DriveStartFrame = DriveStart;
        header.Label = _label;
        header.Car = Scene.Store?.GetInt(SavedKeys.CarID) ?? 0;
        var frames = Recorder.EncodedFrames(out int count);
        string folder = Folder, path = Path.Combine(folder, _name + ReplayFile.Extension);
        Written.Remove(path);
        Written.Add(path);
        var before = _writing;
        _writing = Task.Run(() =>
        {
            before.Wait();
            try
            {
                Directory.CreateDirectory(folder);
                FileWrite.Atomic(path, ReplayFile.Encode(header, frames, count));
                Prune(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _fault = $"The replay {path} could not be written: {e.Message}";
            }
        });
    }

    /// <summary>Waits until every replay asked for is on disk (the host, at exit).</summary>
    public void Flush() => _writing.Wait();

    /// <summary>Drops the oldest drives beyond <see cref="MaxKept"/> (their names sort by time).</summary>
    public static void Prune(string folder)
    {
        var files = Directory.GetFiles(folder, Prefix + "*" + ReplayFile.Extension);
        if (files.Length <= MaxKept) return;
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - MaxKept; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Shows the drive so far in the host's viewer, from its start or from a minute before now.</summary>
    public bool Show(bool lastMinute)
    {
        var viewer = Viewer;
        if (viewer == null || Recorder == null) return false;
        var data = Recorder.Snapshot(_label);
        int from = Math.Max(1, DriveStart);
        if (lastMinute) from = Math.Max(from, data.Frames - 60 * 60);
        viewer.Show(data, Math.Min(from, Math.Max(1, data.Frames)));
        return true;
    }

    public IReplayViewer? Viewer;

    /// <summary>The Replay control: the drive from its start.</summary>
    public void ShowFromStart() => Show(lastMinute: false);
}
