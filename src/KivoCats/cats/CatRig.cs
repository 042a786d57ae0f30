using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;

namespace KivoCats.Cats;

/// <summary>
/// A cat put together from the skeleton: a transform per bone, a sprite per part, one part showing per slot.
/// Changing the skin swaps every part's picture and keeps the pose.
/// </summary>
public sealed class CatRig : Behaviour
{
    private readonly Dictionary<string, Transform> bones = new();
    private readonly Dictionary<string, SpriteRenderer> parts = new();
    private readonly Dictionary<string, string> shown = new();
    private CatSkeleton skeleton = null!;
    private SpriteAtlas atlas = null!;

    public string skin { get; private set; } = "";

    /// <summary>The head bone, for effects and the mouth's trigger.</summary>
    public Transform Head => bones["head"];

    /// <summary>The mouth centre in the head's local space.</summary>
    public Vector3 MouthOnHead => new(skeleton.MouthCentreOnHead.X, skeleton.MouthCentreOnHead.Y, 0f);

    /// <summary>Builds a cat under a parent; its root stands where the cat touches its shelf.</summary>
    public static CatRig Build(CatSkeleton skeleton, SpriteAtlas atlas, string skinName, Transform? parent, string sortingLayer, int baseOrder = 0)
    {
        var root = new GameObject("Cat " + skinName);
        if (parent != null)
        {
            root.transform.SetParent(parent, false);
        }
        var rig = root.AddComponent<CatRig>();
        rig.skeleton = skeleton;
        rig.atlas = atlas;
        foreach (var b in skeleton.Bones)
        {
            var bone = b.Parent == null ? root.transform : new GameObject(b.Name).transform;
            if (b.Parent != null)
            {
                bone.SetParent(rig.bones[b.Parent], false);
                bone.localPosition = new Vector3(b.Position, 0f);
                bone.localRotation = b.Rotation;
            }
            rig.bones[b.Name] = bone;
        }
        foreach (var p in skeleton.Parts)
        {
            var go = new GameObject(p.Name);
            go.transform.SetParent(rig.bones[p.Bone], false);
            go.transform.localPosition = new Vector3(p.Offset, 0f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sortingLayerName = sortingLayer;
            r.sortingOrder = baseOrder + p.Order;
            rig.parts[p.Name] = r;
        }
        foreach (var s in skeleton.Slots)
        {
            rig.ShowPart(s.Name, s.Default);
        }
        rig.SetSkin(skinName);
        return rig;
    }

    public Transform Bone(string name) => bones[name];

    public void SetSkin(string skinName)
    {
        skin = skinName;
        foreach (var p in skeleton.Parts)
        {
            parts[p.Name].sprite = atlas.Get("Cat/" + skinName + "/" + p.Sprite);
        }
    }

    /// <summary>Shows one part of a slot ("eyes" → "eyes_happy") and hides the others.</summary>
    public void ShowPart(string slot, string part)
    {
        if (shown.TryGetValue(slot, out var current) && current == part)
        {
            return;
        }
        // Indexed loops: a foreach over the lists' read-only view boxes an enumerator, and a cat opens and shuts
        // its mouth for every note it eats.
        var slots = skeleton.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.Name != slot)
            {
                continue;
            }
            for (var j = 0; j < s.Parts.Count; j++)
            {
                var name = s.Parts[j];
                parts[name].enabled = name == part;
            }
            shown[slot] = part;
            return;
        }
    }

    public string ShownPart(string slot) => shown.TryGetValue(slot, out var p) ? p : "";
}
