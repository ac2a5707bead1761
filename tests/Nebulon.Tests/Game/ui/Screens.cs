namespace Nebulon.Tests.Interface;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>What a player does to move between the screens, and where the sliding elements stand.</summary>
internal static class Screens
{
    public static UIManager Ui => UIManager.Instance;

    /// <summary>Loads the scene and lets the home screen settle (the info button has slid in).</summary>
    public static GameHarness Home(MemorySettingsStore? settings = null)
    {
        var h = new GameHarness(settings: settings);
        h.Seconds(1);
        return h;
    }

    /// <summary>Puts a finger on the ship, as a player starts a game, and lifts it again.</summary>
    public static void TouchShip(GameHarness h)
    {
        var p = Ship.Instance.transform.Position;
        h.PointerDown(p);
        h.Frames();
        h.PointerUp(p);
        h.Frames();
    }

    /// <summary>The last hit: the ship has one hit of life left and a rock lands on it.</summary>
    public static void LoseShip(GameHarness h)
    {
        var ship = Ship.Instance;
        ship.life = ship.lifeDecrement;
        Ship.damageActive = true;
        var rock = h.Scene.Clone(LevelManager.Instance.asteroidList[0], ship.transform.Position);
        foreach (var c in rock.Components)
        {
            if (c is Collider collider)
            {
                collider.Enabled = true;
            }
        }

        for (var i = 0; i < 5 && ship.gameObject.ActiveSelf; i++)
        {
            h.Frames();
        }

        Assert.False(ship.gameObject.ActiveSelf, "the ship should be lost");
    }

    public static Vector3 In(string name) => Ui.finalPositions.Find(name)!.targetPosition;

    public static Vector3 Out(string name) => Ui.finalPositions.Find(name)!.initialPosition;

    /// <summary>The rectangle that slides under an entry name.</summary>
    public static RectTransform Element(string name) => name switch
    {
        "GameTitle" => Ui.gameTitleRectTransform,
        "infoButton" => Ui.infoButton,
        "GameStartInstruction" => Ui.instructionRectTransform,
        "PlayPauseButton" => Ui.playPauseButtonRectTransform,
        "HealthPanel" => Ui.healthPanelRectTransform,
        "ScorePanel" => Ui.scorePanelRectTransform,
        "PausePanel" => Ui.pausePanel,
        "ExitConfirmPanel" => Ui.exitConfirmPanel,
        "GameOverPanel" => Ui.gameOverPanelRectTransform,
        "Ship" => Ui.shipRectTransform,
        _ => throw new ArgumentException(name),
    };

    /// <summary>"in", "out", or "between" for an element against its two authored places.</summary>
    public static string Where(string name)
    {
        var p = Element(name).AnchoredPosition3D;
        return p == In(name) ? "in" : p == Out(name) ? "out" : "between";
    }

    /// <summary>Replaces the authored places, as a scene with a different positions file would have them.</summary>
    public static void UsePlaces(params ObjectPosition[] entries) => Ui.finalPositions = new FinalPositions(entries);

    public static ObjectPosition[] Authored() => Ui.finalPositions.positionList.ToArray();
}
