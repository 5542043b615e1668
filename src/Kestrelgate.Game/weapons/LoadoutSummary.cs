using System.Text.Json;
using Kestrelgate.Engine.Hosting;

namespace Kestrelgate.Game.Weapons;

/// <summary>Adds the held weapon to the SUMMARY line of headless runs while a weapons rig exists: index, name, magazine and damage.</summary>
public static class LoadoutSummary
{
    static readonly Action<Utf8JsonWriter> writer = Write;

    /// <summary>Adds the writer once, however many runtimes are set up.</summary>
    public static void Install()
    {
        if (!HeadlessHost.SummaryWriters.Contains(writer)) HeadlessHost.SummaryWriters.Add(writer);
    }

    static void Write(Utf8JsonWriter w)
    {
        var manager = WeaponsManager.instance;
        if (manager == null) return;
        int index = WeaponsManager.CheckWeapon;
        var gun = manager.GunAt(index);
        var held = WeaponBehaviour.instance;
        w.WriteStartObject("weapon");
        w.WriteNumber("index", index);
        w.WriteString("name", gun != null ? gun.Name : "");
        w.WriteNumber("magazine", held != null ? held.magCapacity : 0);
        w.WriteNumber("damage", Math.Round(held != null ? held.damage : 0f, 3));
        w.WriteEndObject();
    }
}
