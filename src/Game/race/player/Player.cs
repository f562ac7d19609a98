/*
 * Turns the local runner's trigger contacts into commands through RunnerCommand.Send, and adds the
 * feedback only this player gets: inventory display, sounds, music and vibration. Update sends the
 * alive signal once isStart is set. Initialize starts the marker coroutine, which shares the
 * marker's Enabled state and crownEnable with SetFirstCrownEnable, so that the crown waits until
 * the marker has gone.
 */
using System.Collections;
using App;
using CatRace.Engine;
using Session;

namespace GameScene;

/// <summary>
/// The local player's runner. What it touches becomes a command; it sends an alive signal every 0.3 s
/// from the start; a marker shows which runner is the player's until shortly after the start.
/// </summary>
public sealed class Player : BasePlayer
{
    public const float PLAYER_MARK_SHOW_TIME = 1.0f;
    public const float ALIVE_EVENT_SEND_TIME = 0.3f;
    public const string ITEM_EFFECT_PATH = "Prefabs/ItemBox/";

    /// <summary>
    /// Alpha lost per second: at 2 the fade from 1 to 0 takes about half a second.
    /// </summary>
    private const float MARK_FADE_SPEED = 2f;

    public SpriteRenderer? player_mark;

    /// <summary>
    /// Last crown state asked for while the marker was showing; ShowMarker applies it at the end,
    /// false if none came.
    /// </summary>
    private bool crownEnable;
    private float aliveSendTimer;

    public override void Initialize()
    {
        base.Initialize();
        ItemManager.Instance?.UpdateInventory(possessionItems);
        StartCoroutine(ShowMarker());
    }

    public override void SetFirstCrownEnable(bool enable)
    {
        if (player_mark is { Enabled: true })
            crownEnable = enable;
        else
            base.SetFirstCrownEnable(enable);
    }

    public override IEnumerator UpdateItem(ItemData data)
    {
        // The inventory is redrawn only after this nested coroutine ends, so it shows the list as
        // the item step left it.
        yield return ApplyGetItem(data);
        ItemManager.Instance?.UpdateInventory(possessionItems);
    }

    public override IEnumerator UseItem(ItemData data)
    {
        yield return ApplyUseItem(data);
        ItemManager.Instance?.UpdateInventory(possessionItems);
    }

    public override void StartInvincible()
    {
        base.StartInvincible();
        RaceSound.PlayBGM(RaceSound.BGM.Star);
    }

    public override void EndInvincible()
    {
        base.EndInvincible();
        RaceSound.PlayBGM(RaceSound.BGM.MainBgm);
    }

    public override void PlayHitEffect()
    {
        base.PlayHitEffect();
        if (EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyVibrateFlag, true))
            Device.Vibrate();
    }

    protected override void Update()
    {
        base.Update();
        if (!isStart)
            return;
        aliveSendTimer += Time.DeltaTime;
        if (aliveSendTimer >= ALIVE_EVENT_SEND_TIME)
        {
            // Dropping the excess keeps signals at least 0.3 s apart: a timer at 0.25 plus a 0.1 s
            // frame sends at 0.35 and restarts from 0.
            aliveSendTimer = 0f;
            RunnerCommand.Send(this, CommandType.Alive);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.Tag)
        {
            case "Obstacle":
                RunnerCommand.Send(this, CommandType.Crash);
                break;
            case "ItemBox":
                // Drawn once, so the effect and the command name the same item; without an
                // ItemManager it is Attack.
                var item = ItemManager.Instance?.DropItem() ?? ItemType.Attack;
                if (ResourceUtil.LoadSafe<Prefab>(ITEM_EFFECT_PATH + item) is { } effect)
                    ResourceUtil.Instantiate(effect, Transform).Transform.LocalPosition = System.Numerics.Vector3.Zero;
                RunnerCommand.Send(this, RunnerCommand.Item(CommandType.GetItem, this, item));
                RaceSound.PlaySE(RaceSound.SE.ItemGet);
                break;
            case "SpeedUpPanel":
                RunnerCommand.Send(this, CommandType.SpeedUpPanel);
                RaceSound.PlaySE(RaceSound.SE.SpeedUp);
                break;
        }
    }

    private IEnumerator ShowMarker()
    {
        if (player_mark is null)
            yield break;
        player_mark.Enabled = true;
        player_mark.Color = Color.White;
        while (!isStart)
            yield return null;
        yield return new WaitForSeconds(PLAYER_MARK_SHOW_TIME);
        for (float alpha = 1f; alpha > 0f; alpha -= MARK_FADE_SPEED * Time.DeltaTime)
        {
            player_mark.Color = Color.White.WithAlpha(alpha);
            yield return null;
        }
        // Must precede any crown request through the override, which would only be stored while
        // the marker is enabled.
        player_mark.Enabled = false;
        base.SetFirstCrownEnable(crownEnable);
    }
}
