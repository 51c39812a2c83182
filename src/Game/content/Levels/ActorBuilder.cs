/*
 * Turns a level piece that carries an actor into a character object inside the map template. Build
 * picks one of three builders by the actor's kind, then places the result as an ordinary piece is
 * placed: parent, local position, local rotation. LevelBuilder.Fill calls it in the order of the
 * level file and shares its dictionary of named pieces, which Build both reads for parents and
 * extends, so a parent has to be listed before its children.
 */
using System.Globalization;
using System.Numerics;

namespace Kestrin;

/// <summary>
/// Builds the characters a level file places: sword enemies (body, main collider, sword, charge), bystanders
/// (an idle or an emotion) and the rival runner (body, contacts, sign facing the camera).
/// </summary>
public static class ActorBuilder
{
    public const string MainColliderName = "Collider";

    public static GameObject Build(LevelPiece p, int index, GameObject root, Dictionary<string, GameObject> pieces)
    {
        var a = p.actor!;
        var name = p.name.Length > 0 ? p.name : "Piece" + index.ToString(CultureInfo.InvariantCulture);
        // A label that ActorLooks does not know gives null, just like an empty one, and falls back
        // to the kind's usual look below.
        var look = a.look.Length > 0 ? ActorLooks.Find(a.look) : null;
        // Bystanders without a look take turns by piece index: 4 gives Extras[0], 5 gives
        // Extras[1]. The rival takes neither name nor look, yet it is still registered under the
        // piece's name.
        var go = a.kind switch
        {
            "enemy" => SwordEnemy(name, look ?? SkinLooks.Extras[2], a, p.tag),
            "rival" => Rival(p.tag),
            _ => Bystander(name, look ?? SkinLooks.Extras[index % 2], a),
        };
        var parent = p.parent.Length > 0 ? pieces[p.parent].transform : root.transform;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = LevelBuilder.Vec3(p.position);
        go.transform.localRotation = Vec.Euler(LevelBuilder.Vec3(p.rotation));
        if (p.name.Length > 0) pieces[p.name] = go;
        return go;
    }

    static GameObject SwordEnemy(string name, SkinLook look, LevelActor a, string tag)
    {
        var parts = CharacterKit.BuildSwordEnemyTemplate(look, name);
        var go = parts.gameObject;
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        // The main collider sits on a child without a body of its own, so the ragdoll switch leaves the enemy's body alone.
        var holder = ChildObjects.Create(go.transform, MainColliderName);
        var col = holder.AddComponent<CapsuleCollider>();
        col.radius = 0.35f;
        col.height = 1.8f;
        col.center = new Vector3(0, 0.9f, 0);
        // Collider and body sit on different objects, so both get the tag and a check against
        // either one finds it.
        if (tag.Length > 0)
        {
            go.tag = tag;
            holder.tag = tag;
        }
        if (a.swordTag.Length > 0) parts.sword!.tag = a.swordTag;
        parts.animator!.speed = a.cadence;
        parts.animator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        var enemy = go.AddComponent<Enemy>();
        enemy.speed = a.speed;
        enemy.col = col;
        enemy.sword = parts.sword;
        return go;
    }

    static GameObject Bystander(string name, SkinLook look, LevelActor a)
    {
        var parts = CharacterKit.BuildBystanderTemplate(look, name);
        var go = parts.gameObject;
        parts.animator!.speed = a.cadence;
        parts.animator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        if (a.emotion.Length == 0)
        {
            go.AddComponent<Civil>().anim = parts.animator;
        }
        else
        {
            var e = go.AddComponent<EmotionsIA>();
            // Enum.Parse is case-sensitive here and throws on a name the enum lacks, so the text
            // has to be checked beforehand.
            e.emotionCharacter = Enum.Parse<EmotionsIA.EmotionCharacter>(a.emotion);
            e.RandomAnimation = a.randomAnimation;
        }
        go.AddComponent<AnimationPlayer>();
        return go;
    }

    /// <summary>
    /// The running body and the rival's logic sit on the root and the model on a child; the event
    /// player goes on the animator's own object and is handed the model's accessories.
    /// </summary>
    static GameObject Rival(string tag)
    {
        var go = GameObject.CreateTemplate(EnemyDemon.RootName);
        if (tag.Length > 0) go.tag = tag;
        var body = RunnerBuilder.AddRunningBody(go);

        var parts = CharacterKit.BuildRivalTemplate("Model");
        parts.transform.SetParent(go.transform, false);
        var events = parts.animator!.gameObject.AddComponent<AnimationEventPlayer>();
        events.roller = parts.roller;
        events.Canon = parts.canon;
        events.helmet = parts.helmet;
        events.deltaplaneObject = parts.deltaplaneObject;
        events.psDeltaplane = parts.psDeltaplane;
        events.psRun = parts.psRun;

        var demon = go.AddComponent<EnemyDemon>();
        demon._animEventPlayer = events;
        demon.enemyAnim = parts.animator;
        demon.rb = body;
        // The sign is found by name under the model; a model without it would make this line
        // throw.
        demon.KillHim = parts.transform.Find(RivalSign.Name)!.GetComponent<Canvas>();
        go.AddComponent<ContactEnemy>();
        return go;
    }
}
