/*
 * Builds the 3D scene behind the chest room and returns it inactive, with the handles the screen
 * needs. Build lays out floor, wall, camera and showcase point, then makes a pedestal, a chest and
 * a foot marker for each index. Chest assembles one chest from the shared meshes and fills in its
 * ChestOpen, and Solid places the plain meshes. Positions are local to the root, which alone sits
 * at Origin, so the room can be moved as a whole.
 */
using System.Numerics;

namespace Kestrin;

/// <summary>
/// The chest room's own 3D set, far from the level: a floor, a back wall, three pedestals with a chest on
/// each, and the room's camera (drawn over everything while the set is shown). Each chest carries its gift on
/// a small world canvas resting inside the body; the showcase point it rises to hangs in front of the camera.
/// </summary>
public static class ChestRoomSet
{
    public const int ChestCount = 3;
    /// <summary>
    /// Must exceed the pedestals' diameter: 2.45 against 2 × 1.15 leaves a gap of 0.15.
    /// </summary>
    public const float ChestSpacing = 2.45f;
    public const float PedestalHeight = 0.35f;
    public static readonly Vector3 Origin = new(0f, 0f, -2000f);
    public static readonly Vector3 CameraPosition = new(0f, 4.3f, -9.5f);
    public static readonly Color Backdrop = Color.FromBytes(44, 34, 86);

    /// <summary>
    /// The entries of chests and feet match by index.
    /// </summary>
    public readonly record struct Built(GameObject root, Camera camera, Transform showcase, ChestOpen[] chests, Transform[] feet);

    public static Built Build()
    {
        var root = new GameObject("ChestRoomSet");
        root.transform.position = Origin;
        var lit = Material.CreateLit(Color.white, "ChestRoom");

        Solid(root.transform, "Floor", Mesh.Plane(60f, 60f, color: Color.FromBytes(92, 70, 150)), Vector3.Zero, lit);
        Solid(root.transform, "Wall", Mesh.Box(new Vector3(60f, 30f, 0.5f), Color.FromBytes(62, 48, 118)), new Vector3(0f, 15f, 7f), lit);

        var camera = new GameObject("ChestRoomCamera").AddComponent<Camera>();
        camera.transform.SetParent(root.transform, false);
        camera.transform.localPosition = CameraPosition;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Backdrop;
        camera.depth = 10f;
        // The wall stands about 16.5 units from the camera, well inside this range.
        camera.farClipPlane = 80f;
        var showcase = new GameObject("GiftShowcase").transform;
        showcase.SetParent(camera.transform, false);
        // Relative to the camera, so the point keeps its place in the picture if the camera moves.
        // In the room it lies at (0, 4.68, -6.7).
        showcase.localPosition = new Vector3(0f, 0.38f, 2.8f);

        // One body, lid and pedestal mesh serves the three chests, so changing a mesh changes them
        // together.
        var body = ChestMeshes.Body();
        var lid = ChestMeshes.Lid();
        var pedestal = Mesh.Cylinder(1.15f, PedestalHeight, 28, Color.FromBytes(170, 150, 215));
        var chests = new ChestOpen[ChestCount];
        var feet = new Transform[ChestCount];
        for (int i = 0; i < ChestCount; i++)
        {
            // Centres the row on x = 0 whatever the count: three chests stand at -2.45, 0 and
            // 2.45.
            float x = (i - (ChestCount - 1) / 2f) * ChestSpacing;
            Solid(root.transform, "Pedestal" + i, pedestal, new Vector3(x, PedestalHeight / 2f, 0f), lit);
            // The body mesh stands on its own y = 0, so the pedestal's height puts it exactly on
            // top.
            chests[i] = Chest(root.transform, i, new Vector3(x, PedestalHeight, 0f), body, lid, lit, showcase);
            feet[i] = new GameObject("Foot").transform;
            feet[i].SetParent(chests[i].transform, false);
            // Undoes the pedestal's height to reach the floor, at the pedestal's front rim.
            feet[i].localPosition = new Vector3(0f, -PedestalHeight, -1.15f);
        }
        root.SetActive(false);
        return new Built(root, camera, showcase, chests, feet);
    }

    static ChestOpen Chest(Transform parent, int index, Vector3 position, Mesh body, Mesh lid, Material material, Transform showcase)
    {
        var chest = new GameObject("Chest" + index);
        chest.transform.SetParent(parent, false);
        chest.transform.localPosition = position;
        Solid(chest.transform, "Body", body, Vector3.Zero, material);

        var hinge = new GameObject("Lid").transform;
        hinge.SetParent(chest.transform, false);
        // The back top edge of the body, (0, 1.3, 0.65). The lid mesh reaches 1.3 forward from its
        // hinge, so when closed it ends at z = -0.65, flush with the body's front.
        hinge.localPosition = new Vector3(0f, ChestMeshes.BodyHeight, ChestMeshes.Depth / 2f);
        Solid(hinge, "LidShape", lid, Vector3.Zero, material);

        // The gift: a card with the prize's picture, 1 × 1 units, resting inside the body.
        var carrier = UiFactory.WorldCanvas("Gift", new Vector2(100, 100), 0.01f, chest.transform);
        carrier.transform.localPosition = ChestOpen.GiftRestPosition;
        var card = UiFactory.Panel(carrier.transform, "Card", Color.FromBytes(255, 248, 225));
        card.rectTransform.Stretch();
        var gift = UiFactory.Picture(carrier.transform, "Picture", null, Color.white, new Vector2(84, 84));
        gift.preserveAspect = true;

        var open = chest.AddComponent<ChestOpen>();
        open._card = carrier.gameObject;
        // The hinge and not the lid's shape object: turning it about X swings the lid around the
        // back edge.
        open._cylinder = hinge;
        open.iGift = gift;
        open.giftShowcase = showcase;
        return open;
    }

    /// <summary>
    /// Adds a drawn mesh under a parent; the position is in the parent's space, and the material is
    /// shared, not copied.
    /// </summary>
    static void Solid(Transform parent, string name, Mesh mesh, Vector3 position, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }
}
