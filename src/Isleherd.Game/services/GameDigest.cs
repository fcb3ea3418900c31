using Isleherd.Engine;
using Isleherd.Engine.Replays;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// The game's state as a replay compares it each game minute: the clock and the random generator's draws,
/// every preference counter, the herdsman, every cow (state, place, level, milkings, fill, leader), every
/// herd in order, the islands' records, the workers' places, and a hash of each game file on disk but the
/// window's settings.
/// Objects are named by what the player would call them ("cow 3", "island 2", "herd of Player").
/// </summary>
public static class GameDigest
{
    public static StateDigest Take(FrameLoop loop, string? dataFolder)
    {
        var d = new StateDigest();
        d.Add("game", "frame", loop.Time.FrameCount);
        d.Add("game", "time", loop.Time.TimeAsDouble);
        d.Add("game", "random draws", loop.Random.Draws);
        var scene = loop.ActiveScene;
        d.Add("game", "scene", scene?.Name ?? "(none)");

        var store = Preferences.Store;
        foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal)) d.Add("counter " + key, "value", PreferenceText(store, key));

        if (scene != null)
        {
            foreach (var player in scene.FindAllWithTag("Player")) d.Add(player.Name, "position", player.Transform.Position);

            var cows = scene.FindObjectsOfType<CowController>();
            cows.Sort((a, b) => a.cowId != b.cowId ? a.cowId.CompareTo(b.cowId) : string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
            foreach (var cow in cows)
            {
                var name = $"cow {cow.cowId}";
                var data = cow.GetData;
                d.Add(name, "state", cow.state.ToString());
                d.Add(name, "position", cow.Transform.Position);
                d.Add(name, "level", data.level);
                d.Add(name, "milkings", data.milkingNumber);
                d.Add(name, "fill", data.currentRate);
                d.Add(name, "leader", cow.GetFollowTo?.GameObject.Name ?? "none");
            }

            var herds = scene.FindObjectsOfType<Grazing>();
            for (var i = 0; i < herds.Count; i++)
            {
                var h = herds[i];
                var name = $"herd {i} of {h.GameObject.Name}";
                d.Add(name, "cows", string.Join(" ", h.followerCows.Select(c => c.cowId)));
                d.Add(name, "in the farmyard", h.isInStaticArea);
                d.Add(name, "grass in reach", h.temporaryGrassList.Count);
            }

            foreach (var island in IslandManager.instance?.islandData ?? [])
            {
                var name = $"island {island.dataId}";
                d.Add(name, "price left", island.price);
                d.Add(name, "bought", island.isActivated);
            }

            var shepherds = scene.FindObjectsOfType<CowmanController>();
            for (var i = 0; i < shepherds.Count; i++) d.Add($"shepherd {i}", "position", shepherds[i].Transform.Position);
            var farmers = scene.FindObjectsOfType<ZelkGames.FarmerController>();
            for (var i = 0; i < farmers.Count; i++) d.Add($"farmer {i}", "position", farmers[i].Transform.Position);
        }

        if (dataFolder != null)
            foreach (var (name, bytes) in GameFiles.ReadAsSaved(dataFolder))
            {
                // How the game is shown, not what was played: the window writes it when a setting changes,
                // and a headless replay has no window to write it.
                if (name == GameFiles.WindowSettingsFile) continue;
                d.Add("file " + name, "sha-256", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..16]);
            }
        return d;
    }

    // The store keeps a kind per key; a key reads back only through its own kind's getter.
    private static string PreferenceText(PreferenceStore store, string key)
    {
        const string none = "\u0001";
        var text = store.GetString(key, none);
        if (text != none) return "'" + text + "'";
        var f = store.GetFloat(key, float.NaN);
        if (!float.IsNaN(f)) return f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
