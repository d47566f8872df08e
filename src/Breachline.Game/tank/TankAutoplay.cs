using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;

namespace Breachline.Game.tank;

/// <summary>
/// A bot that plays through the player's own input path: each frame its parts write a
/// <see cref="ScriptedInput"/> that is then fed to the engine like any other input. It reads the
/// world only to decide, and ends the run once the levels asked for are played and recorded.
/// </summary>
public sealed class TankAutoplay : IInputSource
{
    /// <summary>Real seconds the bot waits for the last result screen to pay before it quits anyway.</summary>
    public const float QuitWaitSeconds = 20f;

    private readonly Engine _engine;
    private readonly ScriptedInput _input;
    private readonly AutoplayRunRecord _record;
    private readonly AutoplayShopper _shopper;
    private readonly AutoplayMenuNavigator _navigator;
    private readonly AutoplayAimer _aimer;
    private float _quitWait = -1f;

    /// <param name="levels">Levels to play (from the menu's play button each time) before the game is
    /// asked to quit; 0 keeps playing.</param>
    public TankAutoplay(Engine engine, ScriptedInput input, int levels = 0)
    {
        _engine = engine;
        _input = input;
        _record = new AutoplayRunRecord(engine, levels);
        var finger = new AutoplayFinger(input);
        _shopper = new AutoplayShopper(finger);
        _navigator = new AutoplayMenuNavigator(engine, finger, _shopper, _record);
        _aimer = new AutoplayAimer(engine, input);
    }

    public IReadOnlyList<LevelOutcome> Outcomes => _record.Outcomes;

    public DamageReceiver? Target => _aimer.Target;
    public int ShotsRequested => _aimer.ShotsRequested;

    public void Feed(InputState state)
    {
        Decide();
        _input.Feed(state);
    }

    private void Decide()
    {
        if (_quitWait >= 0f) WaitToQuit();
        else if (_record.TrackLevelEnd())
        {
            _shopper.Restock();
            if (_record.AllPlayed) _quitWait = 0f;
        }
        _navigator.Navigate();
        _aimer.Aim();
    }

    // After the last level it quits once the result screen has paid, so the last level's money is in the record.
    private void WaitToQuit()
    {
        var panel = _engine.GetService<IResultPanel>() as ResultPanel;
        // A scene without a result screen, or one that never pays, still ends the run.
        _quitWait += _engine.Time.unscaledDeltaTime;
        if (panel == null || (panel.IsShown && panel.PaidTotal >= 0) || _quitWait > QuitWaitSeconds + 1e-3f) _engine.Quit();
    }
}
