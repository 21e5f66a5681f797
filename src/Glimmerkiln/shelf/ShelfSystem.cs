/*
 * Keeps the finished sculptures in two forms that must agree: the sculptures list, which is summed
 * for value, and the display objects parented to slots, whose presence makes a slot occupied.
 * AddToSlot takes a piece fresh from the glass ball, AddSculpture one that already exists, and
 * both put up its display through PlaceDisplay. Slots are addressed by number, so shelves have to
 * be sized and indexed before sculptures are loaded. The total is cached in currentTotalValue, and
 * RefreshTotalValue carries a change on to the income text and the coin emitter.
 */
using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Shelves;

/// <summary>The shelves of finished sculptures, their total value and the income it gives.</summary>
public sealed class ShelfSystem : SingleInstanceComponent<ShelfSystem>
{
    public ParticleEmitter coinSystem = null!;
    public List<Shelf> shelves = new();
    public List<Sculpture> sculptures = new();
    public double currentTotalValue;

    internal static void ResetStatics() => instance = null;

    /// <summary>Copies the first shelf until there are at least this many, two units apart along forward.</summary>
    public void SetShelfSize(int pieces)
    {
        int n = shelves.Count;
        // Without a first shelf there is nothing to copy, so the size stays zero.
        if (n == 0) return;
        while (n < pieces)
        {
            var copy = Instantiate(shelves[0].gameObject);
            copy.transform.SetParent(transform, false);
            copy.transform.localPosition = Vector3.UnitZ * (2f * n);
            copy.transform.localRotation = shelves[0].transform.localRotation;
            shelves.Add(copy.GetComponent<Shelf>()!);
            n++;
        }
        // GetSlot finds a slot by its place in the list, so each slot's own index has to match
        // that place once shelves are added.
        IndexShelfSlots();
    }

    public void IndexShelfSlots()
    {
        for (int k = 0; k < shelves.Count; k++) shelves[k].IndexSlots(k);
    }

    public void LoadSculptures(List<Sculpture> list)
    {
        foreach (var s in list) AddSculpture(s, true);
        // Once for the whole list, since AddSculpture skips the refresh while loading.
        RefreshTotalValue();
    }

    public ShelfSlot? GetNextEmptySlot()
    {
        foreach (var shelf in shelves)
        {
            var slot = shelf.GetNextEmptySlot();
            if (slot != null) return slot;
        }
        return null;
    }

    /// <summary>The slot of the least valuable sculpture; ties go to the one placed first.</summary>
    public ShelfSlot? GetLowestValueSlot()
    {
        // With no sculptures the result stays null.
        double best = double.MaxValue;
        ShelfSlot? result = null;
        foreach (var s in sculptures)
        {
            double v = s.GetFinalValue();
            if (v < best)
            {
                best = v;
                result = GetSlot(s.slot);
            }
        }
        return result;
    }

    /// <summary>
    /// Slot 5 is shelf 2's slotTwo, as 5 / 2 = 2 with remainder 1; a number outside the shelves
    /// gives null.
    /// </summary>
    public ShelfSlot? GetSlot(int slotNumber)
    {
        if (slotNumber < 0) return null;
        int shelf = slotNumber / 2;
        if (shelf >= shelves.Count) return null;
        return slotNumber % 2 == 1 ? shelves[shelf].slotTwo : shelves[shelf].slotOne;
    }

    /// <summary>
    /// The cached total keeps its old value until the next RefreshTotalValue.
    /// </summary>
    public void ClearSlot(ShelfSlot slot)
    {
        if (slot.transform.childCount == 0) return;
        var shown = slot.transform.children[0].gameObject;
        var store = shown.GetComponent<StoreGlassBall>();
        // A child that is no stored glass ball stays, and the slot remains occupied.
        if (store == null) return;
        if (store.sculpture != null && !sculptures.Remove(store.sculpture))
            Log.Warning($"The sculpture in slot {slot.index} was not on the shelf list.");
        Destroy(shown);
        // Gone from the slot at once, so the slot reads as empty before the end of the frame.
        shown.transform.SetParent(null, true);
    }

    public void AddToSlot(ShelfSlot slot, float lastBlow, float shapeScore, List<ColorMaterial> colorMaterials)
    {
        // An index of -1 means not yet numbered; recorded in the sculpture, it would make GetSlot
        // return null for it.
        if (slot.index == -1) IndexShelfSlots();
        var shown = PlaceDisplay(slot, lastBlow);
        var sculpture = GetSculptureFromValues(lastBlow, shapeScore, colorMaterials);
        sculpture.instance = shown;
        sculpture.slot = slot.index;
        var store = shown.GetComponent<StoreGlassBall>()!;
        store.SetBallMaps(sculpture.colorMap, sculpture.shapeMap);
        store.SetSculpture(sculpture);
        sculptures.Add(sculpture);
        Vibrator.PlayPreset(HapticPreset.Success);
        Sound.Play(SoundCues.CoinTinkle);
        RefreshTotalValue();
        // Needs a Master in the scene, while RefreshTotalValue does without one.
        Master.instance!.SaveGame();
    }

    public void AddSculpture(Sculpture sculpture, bool fromLoad)
    {
        var slot = GetSlot(sculpture.slot);
        // A sculpture whose slot number lies beyond the shelves is neither shown nor counted.
        if (slot == null) return;
        if (slot.index == -1) IndexShelfSlots();
        // When two sculptures claim slot 3, the later one moves to the first free slot and takes
        // its number; with all slots full it is left out.
        if (!slot.IsEmpty)
        {
            slot = GetNextEmptySlot();
            if (slot == null) return;
            sculpture.slot = slot.index;
        }
        var shown = PlaceDisplay(slot, sculpture.blowSize);
        var store = shown.GetComponent<StoreGlassBall>()!;
        store.SetBallMaps(sculpture.colorMap, sculpture.shapeMap);
        sculpture.instance = shown;
        store.SetSculpture(sculpture);
        sculptures.Add(sculpture);
        if (!fromLoad) RefreshTotalValue();
    }

    /// <summary>A finished piece from the ball's current maps and materials, not placed anywhere.</summary>
    public static Sculpture GetSculptureFromValues(float lastBlow, float shapeScore, List<ColorMaterial> colorMaterials)
    {
        var ball = GlassBall.instance!;
        // Copies, so the filter modes set here leave the ball's own maps alone.
        var colorMap = ball.colorMap.Copy();
        colorMap.filterMode = FilterMode.Point;
        var shapeMap = ball.shapeMap.Copy();
        shapeMap.filterMode = FilterMode.Bilinear;
        return new Sculpture(-1, lastBlow, shapeScore, GlassBall.GetCurrentBaseValue(), colorMap, shapeMap, colorMaterials);
    }

    public double GetTotalValue()
    {
        double sum = 0;
        foreach (var s in sculptures) sum += s.GetFinalValue();
        return sum;
    }

    public void RefreshTotalValue()
    {
        // Comes first, because GetEmissionRate reads the cached total.
        currentTotalValue = GetTotalValue();
        UIHandler.instance?.UpdateMoneyPerSecText(Master.instance?.GetMoneyPerSec() ?? 0);
        if (coinSystem != null) coinSystem.rateOverTime = GetEmissionRate();
    }

    /// <summary>Coins per second: the total over 480, at least half a coin for any worth, at most 50.</summary>
    public float GetEmissionRate()
    {
        // A total of 4800 gives 80 * 0.125 = 10; 120 gives 0.25, raised to 0.5; 30000 gives 62.5,
        // cut to 50; zero emits nothing.
        double rate = currentTotalValue / 60 * 0.125;
        if (rate < 0.5 && currentTotalValue > 0) rate = 0.5;
        return (float)Math.Min(rate, 50);
    }

    /// <summary>
    /// Parenting comes before the local position, scale and rotation, which are relative to the
    /// slot, and it is what makes IsEmpty false.
    /// </summary>
    private GameObject PlaceDisplay(ShelfSlot slot, float size)
    {
        var template = GameStageHandler.instance!.storedGlassBallPrefab;
        var shown = Instantiate(template);
        shown.transform.SetParent(slot.transform, false);
        shown.transform.localPosition = Vector3.UnitZ * (size * 0.5f);
        shown.transform.localScale = new Vector3(size);
        shown.transform.localRotation = Quaternion.Identity;
        return shown;
    }
}
