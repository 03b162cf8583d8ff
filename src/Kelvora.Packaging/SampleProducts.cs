/*
 * Models the sample furniture in code: one factory method per product creates its own model
 * builder, adds materials, places boxes and cylinders, and returns a product for the packaging
 * step. Shared helpers add legs, hinged doors, hotspots and opening clips. Motion takes two
 * routes: glTF animations on nodes tagged as animated parts, or, for the wardrobe, a controller
 * document beside the model. Material variants are deferred: the factory returns a function that
 * edits the binary model after export. Shapes are placed by their centres, so resting on the floor
 * means a centre at half the height.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Mathematics;
using SharpGLTF.Schema2;
using static Kelvora.Packaging.SampleCatalogue;

namespace Kelvora.Packaging;

/// <summary>The sample products, in glTF's frame: metres, y up from the floor, the front towards +z.</summary>
internal static class SampleProducts
{
    /// <summary>
    /// The list order is the order of the catalogue index. A call builds fresh models for the whole
    /// list, so call it once per run and keep the result. Package files are named from the product
    /// name, so two names that reduce to the same slug would overwrite each other.
    /// </summary>
    public static IEnumerable<Product> All() =>
    [
        Sofa(), Table(), Chair(), Shelf(), Mirror(), Painting(), CeilingLamp(), Sideboard(), Wardrobe(), FloorLamp(), Bed(), BedsideTable(),
    ];

    /// <summary>
    /// Right-handed turn: a positive angle carries +x towards -z, so a panel reaching towards +x
    /// swings to the front (+z) with a negative angle.
    /// </summary>
    private static Quaternion TurnY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    /// <summary>
    /// A positive angle carries +y towards +z: 90 degrees lays an upright cylinder along the depth
    /// axis, and a small negative angle leans the top of a part backwards.
    /// </summary>
    private static Quaternion TurnX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// Only the colours are shared between products; each factory makes its own materials from
    /// them, because a material belongs to one model.
    /// </summary>
    private static readonly Color Oak = new(0.72f, 0.55f, 0.36f);
    private static readonly Color Walnut = new(0.36f, 0.24f, 0.16f);
    private static readonly Color White = new(0.93f, 0.93f, 0.91f);
    private static readonly Color Black = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Brass = new(0.78f, 0.64f, 0.32f);

    /// <summary>
    /// Stands four round legs on the parent's y = 0, each centred at half its height so its top
    /// meets the underside of a body that starts at that height. The inset runs from the edge to
    /// the leg's centre, so keep it at least the radius or the leg sticks out. For the sofa, 2.0 /
    /// 2 - 0.08 puts the centres at x = ±0.92 and 0.9 / 2 - 0.08 at z = ±0.37.
    /// </summary>
    private static void Legs(GltfModelBuilder b, Node parent, float width, float depth, float height, float inset, Material material, float radius = 0.025f)
    {
        int i = 0;
        // Signs go round the footprint: back left, back right, front right, front left, which
        // become Pied1 to Pied4.
        foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            b.Cylinder(parent, "Pied" + ++i, new Vector3(sx * (width / 2f - inset), height / 2f, sz * (depth / 2f - inset)), radius, height, material);
    }

    /// <summary>A hotspot's extras: its title and description in English and French, on a title bar of <paramref name="titleColor"/>.</summary>
    private static JsonObject Hotspot((string En, string Fr) title, (string En, string Fr) description, Color titleColor) => new()
    {
        ["hotspot"] = new JsonObject
        {
            ["title"] = new JsonObject { ["en"] = title.En, ["fr"] = title.Fr },
            ["description"] = new JsonObject { ["en"] = description.En, ["fr"] = description.Fr },
            ["titleColor"] = new JsonObject { ["r"] = titleColor.R, ["g"] = titleColor.G, ["b"] = titleColor.B, ["a"] = 1f },
            ["descriptionColor"] = new JsonObject { ["r"] = 0.15f, ["g"] = 0.15f, ["b"] = 0.17f, ["a"] = 1f },
        },
    };

    /// <summary>
    /// The hotspot is a group node under the root, with its position in model coordinates. It does
    /// not follow the part it describes, so moving that part means moving the hotspot as well.
    /// </summary>
    private static void AddHotspot(GltfModelBuilder b, string name, Vector3 position, (string En, string Fr) title, (string En, string Fr) description, Color titleColor) =>
        GltfModelBuilder.SetExtras(b.Group(b.Root, name, position), Hotspot(title, description, titleColor));

    /// <summary>Adds material variants to every primitive that uses one of <paramref name="defaults"/>' materials.</summary>
    private static Func<byte[], byte[]> Variants(ModelRoot model, string[] variantNames, params (Material Default, Material[] PerVariant)[] swaps) => glb =>
    {
        // Runs on the exported bytes, after the factory has returned. The material and mesh
        // indices written below come from the in-memory model, so they must match the numbering in
        // these bytes: change nothing in the model between export and this call.
        var (json, bin) = GlbContainer.Split(glb);
        var mappings = new List<(int, int, IReadOnlyList<int>)>();
        // Materials are matched by reference, not by name or colour, and a primitive with another
        // material gets no mapping. Each PerVariant array needs one material per variant name, in
        // the same order, since its positions are what tie a material to a name.
        foreach (var mesh in model.LogicalMeshes)
            foreach (var primitive in mesh.Primitives)
                foreach (var (original, perVariant) in swaps)
                    if (primitive.Material == original)
                        mappings.Add((mesh.LogicalIndex, primitive.LogicalIndex, perVariant.Select(m => m.LogicalIndex).ToList()));
        // The JSON is edited in place and joined again with the binary chunk it was split from.
        MaterialVariants.Write(json, variantNames, mappings);
        return GlbContainer.Join(json, bin);
    };

    private static Product Sofa()
    {
        // The shapes use only grey and the oak of the legs. The other fabrics are created on the
        // same model purely so that they have an index the variants can point to.
        var b = new GltfModelBuilder("Canape");
        var grey = b.Material("Tissu_Gris", new Color(0.55f, 0.55f, 0.56f));
        var blue = b.Material("Tissu_Bleu", new Color(0.22f, 0.33f, 0.55f));
        var green = b.Material("Tissu_Vert", new Color(0.33f, 0.47f, 0.36f));
        var terracotta = b.Material("Tissu_Terracotta", new Color(0.71f, 0.38f, 0.26f));
        var legs = b.Material("Bois_Chene", Oak);
        var r = b.Root;
        // Heights stack up from the floor: legs to 0.10, base 0.10 to 0.35, cushions 0.35 to 0.50,
        // back up to 0.85. The cushions run 6 cm into the back, which hides the joint.
        b.Box(r, "Base", new(0, 0.225f, 0), new(2.0f, 0.25f, 0.9f), grey);
        b.Box(r, "CoussinGauche", new(-0.46f, 0.425f, 0.06f), new(0.9f, 0.15f, 0.74f), grey);
        b.Box(r, "CoussinDroit", new(0.46f, 0.425f, 0.06f), new(0.9f, 0.15f, 0.74f), grey);
        b.Box(r, "Dossier", new(0, 0.575f, -0.35f), new(2.0f, 0.55f, 0.2f), grey);
        b.Box(r, "AccoudoirGauche", new(-0.925f, 0.45f, 0.05f), new(0.15f, 0.35f, 0.8f), grey);
        b.Box(r, "AccoudoirDroit", new(0.925f, 0.45f, 0.05f), new(0.15f, 0.35f, 0.8f), grey);
        Legs(b, r, 2.0f, 0.9f, 0.1f, 0.08f, legs);
        AddHotspot(b, "HotspotTissu", new(-0.46f, 0.5f, 0.44f), ("Recycled woven fabric", "Tissu tissé recyclé"),
            ("A soft, hard-wearing weave made from recycled polyester.\n\nRemovable covers, washable at 30 °C",
                "Un tissage doux et résistant en polyester recyclé.\n\nHousses amovibles, lavables à 30 °C"),
            new Color(0.18f, 0.33f, 0.52f));
        // Follows the front right leg, centred at x = 0.92 and z = 0.37; it has to be moved if the
        // leg inset changes.
        AddHotspot(b, "HotspotPieds", new(0.92f, 0.06f, 0.38f), ("Solid oak legs", "Pieds en chêne massif"),
            ("FSC-certified oak with an oiled finish.", "Chêne certifié FSC, finition huilée."), new Color(0.45f, 0.32f, 0.2f));
        return new Product("Canapé Alba", [LivingRoom], b)
        {
            EditGlb = Variants(b.Model, ["Gris", "Bleu", "Vert", "Terracotta"], (grey, [grey, blue, green, terracotta])),
        };
    }

    private static Product Table()
    {
        var b = new GltfModelBuilder("Table");
        // The wood colours are in the texture, so the base colour is white to avoid tinting them.
        var oak = b.Material("Chene_Naturel", Color.White, SampleTextures.Wood(Oak, new Color(0.58f, 0.42f, 0.26f)));
        var walnut = b.Material("Noyer", Walnut);
        var white = b.Material("Blanc_Mat", White);
        b.Box(b.Root, "Plateau", new(0, 0.73f, 0), new(1.6f, 0.04f, 0.9f), oak);
        int i = 0;
        // Square legs, hence not the round-leg helper. They reach 0.71, the underside of the top,
        // and their outer faces stay 5 cm inside its edges: 0.72 + 0.03 = 0.75 against 0.80.
        foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            b.Box(b.Root, "Pied" + ++i, new(sx * 0.72f, 0.355f, sz * 0.37f), new(0.06f, 0.71f, 0.06f), oak);
        AddHotspot(b, "HotspotPlateau", new(0.45f, 0.76f, 0.3f), ("Solid oak top", "Plateau en chêne massif"),
            ("4 cm thick, with a varnish that keeps stains out.\n\nSeats six", "4 cm d'épaisseur, avec un vernis anti-taches.\n\nSix couverts"),
            new Color(0.45f, 0.32f, 0.2f));
        // Top and legs share the oak material, so a variant changes the whole table.
        return new Product("Table Orme", [DiningRoom], b)
        {
            EditGlb = Variants(b.Model, ["Chêne naturel", "Noyer", "Blanc mat"], (oak, [oak, walnut, white])),
        };
    }

    private static Product Chair()
    {
        var b = new GltfModelBuilder("Chaise");
        var beech = b.Material("Hetre", new Color(0.8f, 0.66f, 0.48f));
        var seat = b.Material("Assise_Moutarde", new Color(0.8f, 0.6f, 0.2f));
        b.Box(b.Root, "Assise", new(0, 0.45f, 0), new(0.45f, 0.05f, 0.45f), seat);
        Legs(b, b.Root, 0.45f, 0.45f, 0.425f, 0.03f, beech, 0.018f);
        b.Box(b.Root, "MontantGauche", new(-0.195f, 0.66f, -0.2f), new(0.04f, 0.38f, 0.04f), beech);
        b.Box(b.Root, "MontantDroit", new(0.195f, 0.66f, -0.2f), new(0.04f, 0.38f, 0.04f), beech);
        // Leaning back 8 degrees takes the rest to about z = -0.236, past the seat's edge at
        // -0.225, so the measured depth is 0.46 rather than 0.45.
        b.Box(b.Root, "Dossier", new(0, 0.76f, -0.21f), new(0.43f, 0.16f, 0.03f), beech, TurnX(-8f));
        return new Product("Chaise Lina", [DiningRoom], b);
    }

    private static Product Shelf()
    {
        var b = new GltfModelBuilder("Etagere");
        var lacquer = b.Material("Blanc_Laque", White);
        var back = b.Material("Gris_Clair", new Color(0.78f, 0.79f, 0.8f));
        Color[] bookColours = [new(0.6f, 0.2f, 0.2f), new(0.2f, 0.35f, 0.55f), new(0.85f, 0.75f, 0.45f), new(0.3f, 0.5f, 0.35f)];
        var books = bookColours.Select((c, i) => b.Material("Livre" + (i + 1), c)).ToArray();
        b.Box(b.Root, "CoteGauche", new(-0.39f, 0.9f, 0), new(0.02f, 1.8f, 0.35f), lacquer);
        b.Box(b.Root, "CoteDroit", new(0.39f, 0.9f, 0), new(0.02f, 1.8f, 0.35f), lacquer);
        b.Box(b.Root, "Fond", new(0, 0.9f, -0.165f), new(0.76f, 1.8f, 0.02f), back);
        // Shelf centres run from 0.02 to 1.74 in steps of 0.43, and their 0.76 width fills the
        // space between the sides' inner faces at x = ±0.38.
        for (int i = 0; i < 5; i++) b.Box(b.Root, "Tablette" + (i + 1), new(0, 0.02f + i * 0.43f, 0), new(0.76f, 0.02f, 0.35f), lacquer);
        for (int i = 0; i < 7; i++)
        {
            // Multiplying by 37 modulo 7 gives 0, 2, 4, 6, 1, 3, 5: uneven heights from 0.20 to
            // 0.29 without repeats, and the same at every build.
            float height = 0.2f + (i * 37 % 7) * 0.015f;
            // Books stand on the second shelf, whose top is 0.45 + 0.01 = 0.46. A step of 0.045
            // leaves 1 cm between spines, and the fifth book starts the four colours again.
            b.Box(b.Root, "Livre" + (i + 1), new(-0.3f + i * 0.045f, 0.46f + height / 2f, 0.02f), new(0.035f, height, 0.24f), books[i % books.Length]);
        }
        return new Product("Étagère Nova", [LivingRoom, Decoration], b);
    }

    private static Product Mirror()
    {
        var b = new GltfModelBuilder("Miroir");
        var brass = b.Material("Laiton", Brass);
        var glass = b.Material("Miroir", new Color(0.82f, 0.87f, 0.9f));
        // Turned to face the front, the disc has its back at z = 0 and its lowest point at y = 0.
        // The 1.2 below goes only into the properties text and does not shift the geometry.
        b.Cylinder(b.Root, "Cadre", new(0, 0.32f, 0.0125f), 0.32f, 0.025f, brass, TurnX(90f), 40);
        // The glass spans z = 0.024 to 0.030: sunk 1 mm into the frame and standing 5 mm proud, so
        // the two front faces never coincide.
        b.Cylinder(b.Root, "Glace", new(0, 0.32f, 0.027f), 0.29f, 0.006f, glass, TurnX(90f), 40);
        return new Product("Miroir Rond", [Decoration], b)
        {
            Properties = ConfigurationTexts.Properties(new Vector3(0f, 1.2f, 0f), Vector3.Zero),
        };
    }

    private static Product Painting()
    {
        var b = new GltfModelBuilder("Tableau");
        var frame = b.Material("Cadre_Noir", Black);
        var canvas = b.Material("Toile_Horizon", Color.White, SampleTextures.Landscape());
        b.Box(b.Root, "Cadre", new(0, 0.3f, 0.01f), new(0.9f, 0.6f, 0.02f), frame);
        // Sits on the frame's front face at z = 0.02, leaving a 4 cm border all round.
        b.Box(b.Root, "Toile", new(0, 0.3f, 0.0225f), new(0.82f, 0.52f, 0.005f), canvas);
        return new Product("Tableau Horizon", [Decoration], b)
        {
            Properties = ConfigurationTexts.Properties(new Vector3(0f, 1.3f, 0f), Vector3.Zero),
        };
    }

    private static Product CeilingLamp()
    {
        var b = new GltfModelBuilder("Suspension");
        var black = b.Material("Metal_Noir", Black);
        var linen = b.Material("Abat_jour_Lin", new Color(0.93f, 0.88f, 0.78f, 0.85f), blend: true);
        var bulbGlass = b.Material("Ampoule", new Color(1f, 0.95f, 0.8f));
        b.Cylinder(b.Root, "Rosace", new(0, 0.61f, 0), 0.06f, 0.02f, black);
        // Runs from 0.2 to 0.6, from 1 cm inside the shade up to the underside of the ceiling
        // rose.
        b.Cylinder(b.Root, "Cable", new(0, 0.4f, 0), 0.004f, 0.4f, black, segments: 8);
        b.Cylinder(b.Root, "AbatJour", new(0, 0.11f, 0), 0.2f, 0.2f, linen, segments: 40);
        var bulb = b.Cylinder(b.Root, "Ampoule", new(0, 0.12f, 0), 0.03f, 0.06f, bulbGlass, segments: 12);
        // Attached to the bulb's node, so the light moves with the bulb.
        b.PointLight(bulb, new Color(1f, 0.86f, 0.66f), 8f, 5f);
        return new Product("Suspension Halo", [Lighting], b)
        {
            Properties = ConfigurationTexts.Properties(new Vector3(0f, 1.9f, 0f), Vector3.Zero),
        };
    }

    /// <summary>A door on a hinge node that is the animated part; its panel hangs off the hinge towards <paramref name="side"/>.</summary>
    private static Node Door(GltfModelBuilder b, string name, Vector3 hinge, float side, Vector2 size, Material panel, Material knob)
    {
        // The node's origin lies on the hinge line, so rotating the node swings the door about its
        // edge rather than its middle.
        var node = b.Group(b.Root, name, hinge);
        // The collider is in the hinge node's own space and repeats the panel's centre and size;
        // change both together.
        GltfModelBuilder.SetExtras(node, new JsonObject
        {
            ["tag"] = "AnimatedPart",
            ["boxCollider"] = new JsonObject
            {
                ["center"] = new JsonObject { ["x"] = side * size.X / 2f, ["y"] = 0f, ["z"] = 0f },
                ["size"] = new JsonObject { ["x"] = size.X, ["y"] = size.Y, ["z"] = 0.02f },
            },
        });
        b.Box(node, name + "Panneau", new(side * size.X / 2f, 0, 0), new(size.X, size.Y, 0.02f), panel);
        // The knob's centre is 5 cm from the free edge. It starts inside the panel and stands 2.5
        // cm out from its front face.
        b.Cylinder(node, name + "Bouton", new(side * (size.X - 0.05f), 0, 0.02f), 0.012f, 0.03f, knob, TurnX(90f), 12);
        return node;
    }

    /// <summary>
    /// Adds one clip that turns a door from closed to open. The keys replace the node's own
    /// rotation, so starting from identity suits only a door placed without one. Seconds must be
    /// above zero: at 0 the second key would overwrite the first and leave only the open pose.
    /// </summary>
    private static void Opening(GltfModelBuilder b, string clip, Node door, float degrees, float seconds = 1f)
    {
        var animation = b.Model.CreateAnimation(clip);
        animation.CreateRotationChannel(door, new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [seconds] = TurnY(degrees) }, true);
    }

    private static Product Sideboard()
    {
        var b = new GltfModelBuilder("Buffet");
        var cedar = b.Material("Cedre", new Color(0.66f, 0.42f, 0.3f));
        var brass = b.Material("Laiton", Brass);
        // With the doors and their knobs in front of the case, the buffet is 1.20 × 0.80 × 0.50 m.
        const float depth = 0.455f;
        // The depth is 0.50 less what stands in front of the case: 0.01 to the door's centre and
        // 0.035 from there to the knob's tip.
        b.Box(b.Root, "Caisson", new(0, 0.45f, 0), new(1.2f, 0.7f, depth), cedar);
        Legs(b, b.Root, 1.2f, depth, 0.1f, 0.05f, brass, 0.015f);
        // Hinges are at the outer edges and the sides point inwards: this door covers x = -0.59 to
        // -0.01 and its twin mirrors it, leaving 2 cm between them. The extra 0.01 is half the
        // panel's thickness, so its back touches the case.
        var left = Door(b, "PorteGauche", new(-0.59f, 0.45f, depth / 2f + 0.01f), 1f, new(0.58f, 0.64f), cedar, brass);
        var right = Door(b, "PorteDroite", new(0.59f, 0.45f, depth / 2f + 0.01f), -1f, new(0.58f, 0.64f), cedar, brass);
        // The left door reaches towards +x, so it needs a negative angle to open to the front; the
        // right one is its mirror image.
        Opening(b, "OuverturePorteGauche", left, -100f);
        Opening(b, "OuverturePorteDroite", right, 100f);
        return new Product("Buffet Cèdre", [DiningRoom, LivingRoom], b);
    }

    private static Product Wardrobe()
    {
        var b = new GltfModelBuilder("Armoire");
        GltfModelBuilder.SetExtras(b.Root, new JsonObject { ["animator"] = true });
        var ash = b.Material("Frene_Blanchi", new Color(0.86f, 0.82f, 0.74f));
        var black = b.Material("Metal_Noir", Black);
        b.Box(b.Root, "Caisson", new(0, 1.0f, 0), new(1.0f, 2.0f, 0.58f), ash);
        // These node names are repeated as strings in the clips below and must stay identical for
        // the curves to find the doors.
        WardrobeDoor(b, "PorteGauche", new(-0.495f, 1.0f, 0.3f), 1f, new(0.49f, 1.9f), ash, black);
        WardrobeDoor(b, "PorteDroite", new(0.495f, 1.0f, 0.3f), -1f, new(0.49f, 1.9f), ash, black);

        // The controller drives the engine's frame, where a turn about y runs the other way round.
        var controller = new AnimatorController("Armoire");
        var closed = new AnimationClip("Fermee");
        var open = new AnimationClip("Ouverte");
        // The signs are the reverse of those in the sideboard's glTF clips, on account of the
        // engine's frame.
        foreach (var (door, degrees) in new[] { ("PorteGauche", 95f), ("PorteDroite", -95f) })
        {
            // The closed clip has a key for each door too, so that state sets a pose of its own
            // instead of leaving the doors unspecified.
            closed.SetRotationCurve(door, (0f, Quaternion.Identity));
            open.SetRotationCurve(door, (0f, Quaternion.Identity), (1.2f, TurnY(degrees)));
        }
        // State names carry the accent while the clip names do not; they are separate strings, so
        // a lookup must use the right one.
        controller.BaseLayer.AddState("Fermée", closed);
        controller.BaseLayer.AddState("Ouverte", open);
        return new Product("Armoire Duo", [Bedroom], b) { Controller = AnimatorControllerDocument.ToJson(controller) };
    }

    /// <summary>A door that the wardrobe's animator turns, so neither tagged nor given clips of its own.</summary>
    private static void WardrobeDoor(GltfModelBuilder b, string name, Vector3 hinge, float side, Vector2 size, Material panel, Material knob)
    {
        var node = b.Group(b.Root, name, hinge);
        b.Box(node, name + "Panneau", new(side * size.X / 2f, 0, 0), new(size.X, size.Y, 0.02f), panel);
        // An upright bar, so it needs no turn. Its centre is 3 cm in front of the panel's, which
        // leaves 1.2 cm between bar and panel.
        b.Cylinder(node, name + "Poignee", new(side * (size.X - 0.04f), 0, 0.03f), 0.008f, 0.3f, knob, segments: 10);
    }

    private static Product FloorLamp()
    {
        var b = new GltfModelBuilder("Lampadaire");
        var marble = b.Material("Marbre_Blanc", new Color(0.9f, 0.9f, 0.88f));
        var brass = b.Material("Laiton", Brass);
        var linen = b.Material("Abat_jour_Lin", new Color(0.95f, 0.9f, 0.8f, 0.85f), blend: true);
        var slate = b.Material("Abat_jour_Ardoise", new Color(0.27f, 0.31f, 0.36f, 0.92f), blend: true);
        // The base, not the whole lamp, is centred on the origin. The shade reaches x = 0.58 and
        // the base x = -0.17, so the measured width is 0.75.
        b.Cylinder(b.Root, "Socle", new(0, 0.025f, 0), 0.17f, 0.05f, marble, segments: 36);
        b.Cylinder(b.Root, "Mat", new(0, 0.8f, 0), 0.012f, 1.5f, brass, segments: 12);
        b.Box(b.Root, "Potence", new(0.2f, 1.55f, 0), new(0.42f, 0.02f, 0.02f), brass);
        b.Cylinder(b.Root, "AbatJour", new(0.4f, 1.42f, 0), 0.18f, 0.22f, linen, segments: 36);
        // A group without a shape, at the shade's centre; it only carries the light.
        var bulb = b.Group(b.Root, "Ampoule", new(0.4f, 1.42f, 0));
        b.PointLight(bulb, new Color(1f, 0.85f, 0.65f), 10f, 6f);
        AddHotspot(b, "HotspotAbatJour", new(0.4f, 1.56f, 0.18f), ("Linen lampshade", "Abat-jour en lin"),
            ("Washed linen for a soft, warm light.\n\nE27 LED bulb included", "Lin lavé pour une lumière douce et chaude.\n\nAmpoule LED E27 incluse"),
            new Color(0.55f, 0.42f, 0.25f));
        AddHotspot(b, "HotspotSocle", new(0, 0.06f, 0.17f), ("Marble base", "Socle en marbre"),
            ("Polished Carrara marble, 9 kg: the arc stays steady.", "Marbre de Carrare poli, 9 kg : l'arc reste stable."),
            new Color(0.3f, 0.3f, 0.35f));
        return new Product("Lampadaire Arc", [Lighting, LivingRoom], b)
        {
            EditGlb = Variants(b.Model, ["Lin", "Ardoise"], (linen, [linen, slate])),
        };
    }

    private static Product Bed()
    {
        var b = new GltfModelBuilder("Lit");
        var oak = b.Material("Chene_Clair", new Color(0.8f, 0.66f, 0.48f));
        var sheet = b.Material("Drap_Blanc", new Color(0.95f, 0.95f, 0.94f));
        var velvet = b.Material("Velours_Vert", new Color(0.2f, 0.36f, 0.3f));
        b.Box(b.Root, "Cadre", new(0, 0.2f, 0), new(1.6f, 0.2f, 2.1f), oak);
        // Sunk 1 cm into the frame, whose top is at 0.30. Its own top at 0.49 is where the pillows
        // rest.
        b.Box(b.Root, "Matelas", new(0, 0.39f, 0.03f), new(1.5f, 0.2f, 2.0f), sheet);
        // Reaches z = -1.06, 1 cm behind the frame, so the measured depth is 2.11.
        b.Box(b.Root, "TeteDeLit", new(0, 0.6f, -1.03f), new(1.6f, 0.8f, 0.06f), velvet);
        b.Box(b.Root, "OreillerGauche", new(-0.38f, 0.54f, -0.8f), new(0.6f, 0.1f, 0.35f), sheet);
        b.Box(b.Root, "OreillerDroit", new(0.38f, 0.54f, -0.8f), new(0.6f, 0.1f, 0.35f), sheet);
        Legs(b, b.Root, 1.6f, 2.1f, 0.1f, 0.06f, oak);
        return new Product("Lit Sora", [Bedroom], b);
    }

    private static Product BedsideTable()
    {
        var b = new GltfModelBuilder("Chevet");
        var walnut = b.Material("Noyer", Walnut);
        var brass = b.Material("Laiton", Brass);
        b.Box(b.Root, "Caisson", new(0, 0.3f, 0), new(0.45f, 0.4f, 0.38f), walnut);
        Legs(b, b.Root, 0.45f, 0.38f, 0.1f, 0.04f, brass, 0.012f);
        // The front and knob hang from this node, so moving it slides them together. Only a drawer
        // front is modelled, set 5 mm into the case.
        var drawer = b.Group(b.Root, "Tiroir", new(0, 0.38f, 0.195f));
        GltfModelBuilder.SetExtras(drawer, new JsonObject
        {
            ["tag"] = "AnimatedPart",
            ["boxCollider"] = new JsonObject
            {
                ["center"] = new JsonObject { ["x"] = 0f, ["y"] = 0f, ["z"] = 0f },
                ["size"] = new JsonObject { ["x"] = 0.41f, ["y"] = 0.16f, ["z"] = 0.02f },
            },
        });
        b.Box(drawer, "Facade", Vector3.Zero, new(0.41f, 0.16f, 0.02f), walnut);
        b.Cylinder(drawer, "Bouton", new(0, 0, 0.02f), 0.012f, 0.025f, brass, TurnX(90f), 12);
        var animation = b.Model.CreateAnimation("OuvertureTiroir");
        // Keys hold absolute local positions, not offsets, so both start from the drawer's resting
        // place: z goes from 0.195 to 0.445 in 0.6 s. A bare 0.25 offset would pull the drawer
        // down to the floor.
        animation.CreateTranslationChannel(drawer, new Dictionary<float, Vector3> { [0f] = drawer.LocalTransform.Translation, [0.6f] = drawer.LocalTransform.Translation + new Vector3(0, 0, 0.25f) }, true);
        return new Product("Chevet Mila", [Bedroom], b);
    }
}
