/*
 * Stands in for the game's hot-update entry and writes each lifecycle call to SpineJournal.Lines,
 * tagged with the instance's number, so that tests can check which instance was called and in what
 * order.
 */
using Client.Tests;

namespace Client;

/// <summary>The hot-update entry the stub chain finds in this test module, by its real name.</summary>
public sealed class GameEntry : IGameHotfixEntry
{
    private static int s_created;

    public GameEntry() => Id = ++s_created;

    public int Id { get; }

    public void StartGame()
    {
        // The frame rate is journalled before the start line, which records the value in force on
        // entry.
        SpineJournal.Lines.Add($"rate.StartGame {Engine.Application.TargetFrameRate}");
        SpineJournal.Lines.Add($"hotfix{Id}.StartGame");
    }

    public void Update() => SpineJournal.Lines.Add($"hotfix{Id}.Update");

    public void LateUpdate() => SpineJournal.Lines.Add($"hotfix{Id}.LateUpdate");

    public void FixedUpdate() => SpineJournal.Lines.Add($"hotfix{Id}.FixedUpdate");

    public void QuitGame() => SpineJournal.Lines.Add($"hotfix{Id}.QuitGame");

    public void OnApplicationFocus(bool focus) => SpineJournal.Lines.Add($"hotfix{Id}.Focus({focus})");

    public void OnApplicationPause(bool pause) => SpineJournal.Lines.Add($"hotfix{Id}.Pause({pause})");
}
