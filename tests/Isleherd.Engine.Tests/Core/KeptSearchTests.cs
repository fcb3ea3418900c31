namespace Isleherd.Engine.Tests.Core;

/// <summary>
/// A search by type kept between calls (and the first-of-a-type search built on it) answers exactly what a fresh walk of the scene answers, however
/// the scene changed in between: objects made, switched on and off, moved under other parents or to
/// another place among their siblings, components added and removed, tags changed.
/// </summary>
public class KeptSearchTests
{
    private class Part : Component { }
    private sealed class Wheel : Part { }
    private sealed class Seat : Component { }

    private static readonly string[] Tags = ["Untagged", "Cow", "Player"];

    private static List<T> Walked<T>(Scene scene, bool includeInactive) where T : class
        => scene.Roots.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive)).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kept_search_is_what_a_fresh_walk_finds_after_every_kind_of_change(int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        var rng = new Random(seed);
        var objects = new List<GameObject>();
        host.LoadScene(s =>
        {
            for (var i = 0; i < 60; i++)
            {
                var parent = objects.Count > 0 && rng.Next(3) > 0 ? objects[rng.Next(objects.Count)].Transform : null;
                var go = s.CreateObject("O" + i, parent);
                if (i % 3 == 0) go.AddComponent<Part>();
                if (i % 4 == 1) go.AddComponent<Wheel>();
                if (i % 5 == 2) go.AddComponent<Seat>();
                objects.Add(go);
            }
        });
        var scene = host.Scene;
        var into = new List<Part>();
        for (var round = 0; round < 400; round++)
        {
            // One change or a few between two looks, and now and then more than are put back one by one.
            var changes = round % 50 == 49 ? 80 : round % 3 == 0 ? rng.Next(2, 6) : 1;
            for (var change = 0; change < changes; change++)
            {
                var go = objects[rng.Next(objects.Count)];
                // Mostly moves and switches when several come together: those are the ones put back in place.
                switch (changes > 1 && rng.Next(3) > 0 ? rng.Next(3) : rng.Next(9))
                {
                    case 0: go.SetActive(!go.ActiveSelf); break;
                    case 1:
                        var parent = objects[rng.Next(objects.Count)].Transform;
                        if (!parent.IsChildOf(go.Transform)) go.Transform.SetParent(rng.Next(4) == 0 ? null : parent, rng.Next(2) == 0);
                        break;
                    case 2: go.Transform.SetSiblingIndex(rng.Next(4)); break;
                    case 3: go.AddComponent<Wheel>(); break;
                    case 4: if (go.GetComponent<Part>() is { } part) go.RemoveComponent(part); break;
                    case 5: objects.Add(scene.CreateObject("N" + round, rng.Next(2) == 0 ? go.Transform : null)); break;
                    case 6: go.AddComponent<Seat>(); break;
                    case 7: go.Tag = Tags[rng.Next(Tags.Length)]; break;
                    default: break; // nothing changed: the kept answer is asked again as it is
                }
            }
            foreach (var tag in Tags)
                Assert.Same(scene.FindFirst(o => o.Tag == tag, includeInactive: false), scene.FindWithTag(tag));
            foreach (var includeInactive in new[] { false, true })
            {
                scene.FindObjectsOfType(into, includeInactive);
                Assert.Equal(Walked<Part>(scene, includeInactive), into);
                Assert.Equal(Walked<Wheel>(scene, includeInactive), scene.FindObjectsOfType<Wheel>(includeInactive));
                Assert.Equal(Walked<Seat>(scene, includeInactive), scene.FindObjectsOfType<Seat>(includeInactive));
                Assert.Same(Walked<Wheel>(scene, includeInactive).FirstOrDefault(), scene.FindObjectOfType<Wheel>(includeInactive));
            }
        }
        Assert.NotEmpty(scene.FindObjectsOfType<Part>(includeInactive: false));
        Assert.True(scene.FindObjectsOfType<Part>(includeInactive: true).Count > scene.FindObjectsOfType<Part>().Count, "some parts should be switched off by now");
    }
}
