/*
 * Covers which item a draw gives, what the item slots show, and the timing of three visual
 * effects. The drop and slot tests work on the shared ItemManager.Instance and replace its rate
 * table or slot images directly. Slot icons are looked up by name, so their sprites must be
 * registered before the inventory changes. The effect tests step the engine and check the state
 * just before and after each moment that matters.
 */
using System.Numerics;
using CatRace.Engine;
using GameScene;
using Microsoft.Extensions.Logging;
using Session;

namespace CatRace.Game.Tests.Race;

public class ItemTests : RaceTestBase
{
    /// <summary>
    /// Each pair of rows holds the first and last draw of a band: 1 to 50, 51 to 70 and 71 to 100.
    /// A comparison off by one would fail at an edge.
    /// </summary>
    [Theory]
    [InlineData(1, ItemType.Attack)]
    [InlineData(50, ItemType.Attack)]
    [InlineData(51, ItemType.AllAttack)]
    [InlineData(70, ItemType.AllAttack)]
    [InlineData(71, ItemType.Invincible)]
    [InlineData(100, ItemType.Invincible)]
    public void The_drop_table_gives_the_item_whose_band_holds_the_draw(int r, ItemType item)
    {
        Assert.Equal(item, ItemManager.Instance!.DropItem(r));
    }

    [Theory]
    [InlineData(40, ItemType.AllAttack)]
    [InlineData(61, ItemType.Invincible)]
    [InlineData(81, ItemType.AllAttack)]
    [InlineData(100, ItemType.AllAttack)]
    public void Draws_beyond_rates_short_of_100_give_the_first_entry(int r, ItemType item)
    {
        var manager = ItemManager.Instance!;
        // The rates add up to 40, 60 and 80. Draw 40 still belongs to the first entry and 61 is
        // the first of the third; 81 and 100 lie beyond the last band and fall back to the first
        // entry.
        manager.itemDropRateDatas = [new(ItemType.AllAttack, 40), new(ItemType.Attack, 20), new(ItemType.Invincible, 20)];
        Assert.Equal(item, manager.DropItem(r));
    }

    [Fact]
    public void An_empty_drop_table_gives_the_punch_and_says_so()
    {
        var manager = ItemManager.Instance!;
        manager.itemDropRateDatas = [];

        // Called without a draw, DropItem makes its own. With no entry to fall back to, it still
        // returns an item and logs an error instead of throwing.
        Assert.Equal(ItemType.Attack, manager.DropItem());
        Assert.True(Logged(LogLevel.Error, "アイテムドロップ率がセットされてない"));
    }

    [Fact]
    public void The_item_slots_show_the_held_items_then_the_empty_images_by_slot_number()
    {
        foreach (var name in new[] { "Attack", "AllAttack", "Invincible", "None1", "None2" })
            Resources.Register("Images/ItemIcon/" + name, new Sprite(new Texture2D(1, 1), name));
        var manager = ItemManager.Instance!;
        manager.itemImages = [new GameObject("Slot1").AddComponent<Image>(), new GameObject("Slot2").AddComponent<Image>()];

        // One item fills slot 1. The free slot 2 shows None2, not None1, because the empty image
        // goes by the slot's number and not by how many slots are empty.
        manager.UpdateInventory([ItemType.Invincible]);
        Assert.Equal(["Invincible", "None2"], manager.itemImages.Select(i => i.Sprite!.Name));

        manager.UpdateInventory([]);
        Assert.Equal(["None1", "None2"], manager.itemImages.Select(i => i.Sprite!.Name));

        // Three items for two slots: the first two are shown, the third is left out and an error
        // is logged.
        manager.UpdateInventory([ItemType.Attack, ItemType.AllAttack, ItemType.Invincible]);
        Assert.Equal(["Attack", "AllAttack"], manager.itemImages.Select(i => i.Sprite!.Name));
        Assert.True(Logged(LogLevel.Error, "インスペクターにセットしているアイテムイメージオブジェクト数が違う"));
    }

    [Fact]
    public void The_local_runners_slots_follow_its_pick_ups_and_uses()
    {
        foreach (var name in new[] { "Attack", "AllAttack", "Invincible", "None1", "None2" })
            Resources.Register("Images/ItemIcon/" + name, new Sprite(new Texture2D(1, 1), name));
        ItemManager.Instance!.itemImages = [new GameObject("Slot1").AddComponent<Image>(), new GameObject("Slot2").AddComponent<Image>()];
        SoloRoster();
        CreateRunners();
        var own = Runner(1);

        // The test never calls UpdateInventory itself: the pick-up and use commands of the local
        // runner have to refresh the slots.
        RunnerCommand.Send(own, RunnerCommand.Item(CommandType.GetItem, own, ItemType.Invincible));
        Assert.Equal(["Invincible", "None2"], ItemManager.Instance.itemImages.Select(i => i.Sprite!.Name));

        RunnerCommand.Send(own, RunnerCommand.UseItem(own, ItemType.Invincible));
        Assert.Equal(["None1", "None2"], ItemManager.Instance.itemImages.Select(i => i.Sprite!.Name));
    }

    [Fact]
    public void The_pick_up_effect_fades_out_from_one_second_and_is_gone_after_one_point_seven()
    {
        var effect = Resources.Load<Prefab>("Prefabs/ItemBox/Invincible")!.Instantiate();
        var material = effect.GetComponentInChildren<MeshRenderer>()!.Material;
        // No CreateRunners here, so the test itself uses up the engine's first frame, which has no
        // frame time.
        Frames(1);

        Seconds(0.9f);
        Assert.Equal(1f, material.Color.A);
        // At 1.25 s the fade is part way. At 1.55 s the effect is invisible but still exists, and
        // by 1.75 s it has been destroyed.
        Seconds(0.35f);
        Assert.InRange(material.Color.A, 0.2f, 0.8f);
        Seconds(0.3f);
        Assert.Equal(0f, material.Color.A);
        Assert.False(effect.IsDestroyed);
        Seconds(0.2f);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void The_flash_blinks_about_seven_times_in_half_a_second_and_ends_hidden()
    {
        var go = new GameObject("Flash");
        go.AddComponent<Image>();
        var flush = go.AddComponent<Flush>();
        Frames(1);
        Assert.False(flush.flushImage!.Enabled);

        int toggles = 0;
        bool last = false;
        var routine = flush.StartCoroutine(flush.Play(0.5f));
        // 40 frames are about 0.67 s, enough to see the half-second flash end. The image starts
        // and ends hidden, so the number of toggles is even: 6 or 8 within the range allowed.
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            if (flush.flushImage.Enabled != last)
            {
                toggles++;
                last = flush.flushImage.Enabled;
            }
        }

        Assert.InRange(toggles, 6, 8);
        Assert.False(flush.flushImage.Enabled);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void The_thunder_effect_rises_over_the_local_runner_and_goes_after_a_second()
    {
        SoloRoster();
        CreateRunners();
        var go = new GameObject("LightningShot");
        go.AddComponent<Animator>().Controller = new AnimatorController("idle").AddState(new AnimatorState("idle")).AddState(new AnimatorState(LightningShot.FADE_IN_STATE));
        var shot = go.AddComponent<LightningShot>();
        shot.animator = go.GetComponent<Animator>();
        shot.Initialize();
        // The effect starts out inactive, so StartLightningAnimation has to switch it on as well
        // as play the state.
        go.SetActive(false);
        Runner(1).Transform.LocalPosition = new Vector3(0, 0, -40f);

        shot.StartLightningAnimation();
        Assert.True(go.ActiveSelf);
        Assert.Equal(LightningShot.FADE_IN_STATE, shot.animator!.CurrentState);
        // The race has not started, so the runner stays at -40. The effect is at height 1 after
        // 0.25 s, at 2 by 0.75 s, and switched off by 1.05 s.
        Seconds(0.25f);
        Assert.Equal(new Vector3(0, 1f, -40f), go.Transform.LocalPosition);
        Seconds(0.5f);
        Assert.Equal(2f, go.Transform.LocalPosition.Y);
        Assert.True(shot.isAnimated);
        Seconds(0.3f);
        Assert.False(shot.isAnimated);
        Assert.False(go.ActiveSelf);
    }
}
