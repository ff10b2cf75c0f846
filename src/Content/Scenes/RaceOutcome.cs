using System.Globalization;
using Content.Templates;
using Platform.Animation;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;
using Quendral.Interactables;
using Quendral.LevelEndFactors;
using Quendral.UI;
using QuendralCore;

namespace Content.Scenes;

/// <summary>
/// How a race ends and what follows: the finish line's relays for both racers and the finish rule, the fall
/// check on the player's ground probe, both bound to the level's game-state manager; the multiplier gates on
/// the level end and the trophy; the character's dance at a win; and the centred win and fail panels with their
/// "Next" and "Retry" buttons.
/// </summary>
public static class RaceOutcome
{
    // Opaque: anything seen through a result panel (the freeze button, a racer) reads as something to click.
    public static readonly Color WinPanelColor = new(0.16f, 0.62f, 0.32f);
    public static readonly Color FailPanelColor = new(0.78f, 0.18f, 0.16f);
    public static readonly Color ButtonColor = new(1f, 0.84f, 0.2f);
    public static readonly Color ButtonTextColor = new(0.18f, 0.16f, 0.12f);

    public static void Build(Canvas canvas, VehicleTemplate player, GameStateManager manager, ContentData data, Transform levelEnd)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(levelEnd);
        var outcome = new GameObject("RaceOutcome");
        var finisher = outcome.AddComponent<LevelFinisher>();
        finisher.OnPlayerWon.AddPersistentListener(manager.Win);
        finisher.OnPlayerFailed.AddPersistentListener(manager.GameOver);
        var finishLine = levelEnd.Find("FinishLine")!.GameObject;
        Relay(finishLine, ContentTags.Player).triggerEnterEvent.AddPersistentListener(_ => finisher.OnPlayerFinished());
        Relay(finishLine, ContentTags.Enemy).triggerEnterEvent.AddPersistentListener(_ => finisher.OnEnemyFinished());

        var fall = outcome.AddComponent<FallFailHandler>();
        fall.railFinder = player.RailFinder;
        fall.OnFailed.AddPersistentListener(manager.GameOver);

        var gates = levelEnd.Find("Gates")!;
        BindGates(gates);
        var trophy = gates.GameObject.AddComponent<TrophyAnimator>();
        trophy.trophyPivot = gates.Find("Trophy");

        var dance = BuildDance(player);
        var atWin = outcome.AddComponent<GameStateEventsListener>();
        atWin.gameStateEvents = data.GameStateEvents;
        atWin.OnGameWinEvent.AddPersistentListener(trophy.Animate);
        atWin.OnGameWinEvent.AddPersistentListener(dance.SwitchToLevelEndAnim);

        BuildPanels(canvas, data);
    }

    private static BasicInteractable Relay(GameObject on, string tag)
    {
        var relay = on.AddComponent<BasicInteractable>();
        relay.tags = [tag];
        return relay;
    }

    // The gates stand on the level end as its builder laid them ("x1" … in order); each reports its value when
    // the player's vehicle passes, and the row listens to them.
    private static void BindGates(Transform gates)
    {
        var row = gates.GameObject.AddComponent<LevelEndFactorsGenerator>();
        row.generateOnCreate = false;
        for (int i = 1; gates.Find("x" + i.ToString(CultureInfo.InvariantCulture)) is { } gate; i++)
        {
            var factor = gate.GameObject.AddComponent<LevelEndFactor>();
            factor.factor = i;
            factor.texts = [.. gate.GameObject.GetComponentsInChildren<TextMesh>(true)];
            factor.renderer = gate.Find("Bar")?.GameObject.GetComponent<MeshRenderer>();
            factor.trigger = gate.GameObject.GetComponent<BoxCollider>();
            Relay(gate.GameObject, ContentTags.Player).triggerEnterEvent.AddPersistentListener(_ => factor.PlayerTriggered());
        }
    }

    // At a win the character leaves the vehicle where it stands and dances: a hop of squash and stretch while it
    // spins, over and over. The stick to the wheel's centre and the wheel go.
    private static PlayerAnimator BuildDance(VehicleTemplate player)
    {
        var character = player.Root.Transform.Find("Character")!.GameObject;
        var stick = new GameObject("Stick", player.Root.Transform);
        stick.Transform.LocalPosition = new Vector3(RaceDrawing.PivotOffsetX + 0.02f, 0.1f, 0f);
        stick.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(new Vector3(0.06f, 0.3f, 0.06f));
        stick.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Name = "Stick", Color = new Color(0.3f, 0.3f, 0.34f) };

        var animator = character.AddComponent<Animator>();
        var clip = new AnimationClip("Dance") { Loop = true }
            .Rotation(string.Empty, Vector3.Zero, new Vector3(0f, 360f, 0f), 0f, 0.8f, Ease.Linear)
            .Scale(string.Empty, Vector3.One, new Vector3(1.15f, 0.8f, 1.15f), 0f, 0.2f, Ease.OutSine)
            .Scale(string.Empty, new Vector3(1.15f, 0.8f, 1.15f), new Vector3(0.9f, 1.2f, 0.9f), 0.2f, 0.2f, Ease.OutSine)
            .Scale(string.Empty, new Vector3(0.9f, 1.2f, 0.9f), Vector3.One, 0.4f, 0.4f, Ease.OutBounce);
        animator.AddClip(clip, "Dance");
        animator.Enabled = false;
        var dance = character.AddComponent<PlayerAnimator>();
        dance.animator = animator;
        dance.stick = stick;
        dance.rail = player.WheelShapeRoot.GameObject;
        return dance;
    }

    private static void BuildPanels(Canvas canvas, ContentData data)
    {
        var menuObject = new GameObject("GameMenu", canvas.Transform);
        menuObject.AddComponent<RectTransform>().Stretch();
        var menu = menuObject.AddComponent<GameMenu>();
        menu.levelSystem = data.LevelSystem;
        menu.gameStateEvents = data.GameStateEvents;
        menu.winPanel = Panel(menuObject.Transform, "WinPanel", "Level Complete", WinPanelColor, "NextButton", "Next", menu.LoadNextLevel);
        menu.gameOverPanel = Panel(menuObject.Transform, "FailPanel", "Level Failed", FailPanelColor, "RetryButton", "Retry", menu.RestartLevel);
    }

    private static GameObject Panel(Transform parent, string name, string title, Color color, string buttonName, string buttonLabel, Action onClick)
    {
        var panel = new GameObject(name, parent).AddComponent<Image>();
        panel.Texture = ContentTextures.RoundedRect(160, 120, 16f);
        panel.Color = color;
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 600f));
        Label(panel.Transform, "Title", title, 84f, Color.White, new Vector2(0f, 140f), new Vector2(760f, 120f));

        var button = new GameObject(buttonName, panel.Transform).AddComponent<Image>();
        button.Texture = ContentTextures.RoundedRect(100, 36, 18f);
        button.Color = ButtonColor;
        button.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(500f, 180f));
        var press = button.GameObject.AddComponent<Button>();
        press.TargetGraphic = button;
        press.OnClick.AddPersistentListener(onClick);
        Label(button.Transform, "Label", buttonLabel, 80f, ButtonTextColor, Vector2.Zero, new Vector2(480f, 160f));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    private static void Label(Transform parent, string name, string value, float size, Color color, Vector2 at, Vector2 box)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, box);
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.RaycastTarget = false;
    }
}
