/*
 * Checks what ObjectCloner copies, what it points at the copy's own tree and what it leaves
 * shared. Most tests build a template, clone it, change or play one side and then look at the
 * other, since wrongly shared state shows up as a change on both. The last test uses reflection
 * instead: it walks the field types of the platform's components and reports classes that copies
 * would share and could change. A new component with a mutable helper class can therefore fail it
 * without any test being written for that component.
 */
using System.Numerics;
using System.Reflection;

namespace Kickline.Platform.Tests.UI;

public class ObjectClonerTests : UITest
{
    /// <summary>
    /// Stands for plain data held by a component. The attribute marks it for copying, and its list
    /// shows whether the copy goes deeper than the object itself.
    /// </summary>
    [Serializable]
    public sealed class Payload
    {
        public int number;
        public List<string> names = new();
    }

    /// <summary>
    /// Has a field for each kind of value the cloner must tell apart: references into the tree and
    /// out of it, an asset, an array, plain data, a struct and an event.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public SceneObject? inner;
        public Image? innerImage;
        public SceneObject? outside;
        public Sprite? sprite;
        public Image?[] images = Array.Empty<Image?>();
        public Payload payload = new();
        public Navigation nav;
        public EngineEvent clicked = new();
        public int createdWith = -1;
        public int calls;

        /// <summary>
        /// Keeps the number as it was when the hook ran. A hook that ran on the copy before its
        /// fields were filled would record the 0 of a new payload, not 7.
        /// </summary>
        protected override void OnCreate() => createdWith = payload.number;

        public void Called() => calls++;
    }

    [Fact]
    public void ACopyReaimsReferencesInsideTheTreeAndKeepsThoseOutside()
    {
        var outside = new SceneObject("Outside");
        var sprite = new Sprite("s", 10, 10);
        var root = UIBuild.Root("Template");
        var child = UIBuild.Box("Inner", root, new Vector2(5, 6), new Vector2(20, 30));
        var img = child.AddImage(Color.red, sprite);
        var h = root.AddComponent<Holder>();
        h.inner = child;
        h.innerImage = img;
        h.outside = outside;
        h.sprite = sprite;
        h.images = new Image?[] { img, null };
        h.payload.number = 7;
        h.payload.names.Add("a");
        h.nav.selectOnUp = null;
        // A persistent listener is stored as a target and a method name, so the copy's event can
        // be aimed at the copy's own Holder. The lambda added below is a run-time listener and has
        // no such form.
        h.clicked.AddPersistentListener(h, nameof(Holder.Called));
        int runtime = 0;
        h.clicked.AddListener(() => runtime++);

        var parent = new SceneObject("Parent");
        var copy = ObjectCloner.Instantiate(root, parent.transform);
        copy.SetActive(true);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Same(parent.transform, copy.transform.parent);
        Assert.NotSame(child, ch.inner);
        // The copied field must hold the child found under the copy itself, not merely some object
        // other than the template's child.
        Assert.Same(copy.transform.Find("Inner")!.sceneObject, ch.inner);
        Assert.Same(ch.inner!.GetComponent<Image>(), ch.innerImage);
        // References inside an array are aimed anew as well, and lead to the same image as the
        // single field.
        Assert.Same(ch.innerImage, ch.images[0]);
        Assert.Same(outside, ch.outside);
        Assert.Same(sprite, ch.sprite);
        Assert.Equal(Color.red, ch.innerImage!.color);
        Assert.Equal(new Vector2(5, 6), ch.inner.Rect().anchoredPosition);
        Assert.NotSame(h.payload, ch.payload);
        // Adding to the copy's list must leave the template's list at one name; a shallow copy of
        // the payload would give it two.
        ch.payload.names.Add("b");
        Assert.Single(h.payload.names);
        Assert.Equal(7, ch.createdWith); // hooks ran after the fields were copied

        ch.clicked.Invoke();
        Assert.Equal(1, ch.calls);
        // A call here would mean that the copied event still pointed at the template.
        Assert.Equal(0, h.calls);
        Assert.Equal(0, runtime); // listeners added at run time stay with the original
    }

    public sealed class Tapped : Behaviour
    {
        public int taps;

        public void Tap() => taps++;
    }

    [Fact]
    public void EachCopyOfAnAnimatedTemplatePlaysItsOwnClipsAtTheirOwnSpeed()
    {
        var template = new SceneObject("Background");
        template.SetActive(false);
        var animation = template.AddComponent<Animation>();
        // Without this, activating the five copies could start their clips, and the check that
        // four of them stay silent would mean nothing.
        animation.playAutomatically = false;
        var unlock = new AnimationClip("unlock", 0.6f);
        animation.AddClip(unlock);
        animation.AddClip(new AnimationClip("shine", 1f));
        animation.clip = unlock;

        // ToArray makes the five clones once. Left as a lazy query, each pass over it would clone
        // the template again, and the copy played would not be the copy checked.
        var copies = Enumerable.Range(0, 5).Select(_ => ObjectCloner.Instantiate(template).GetComponent<Animation>()!).ToArray();
        foreach (var c in copies) c.sceneObject.SetActive(true);
        Assert.Same(unlock, copies[2].GetClip("unlock"));   // the clip itself is an asset, shared

        copies[2].Play();
        int frames = 0;
        // The limit of 200 ends the loop if the clip never stops, so the range check below fails
        // instead of the test hanging.
        while (copies[2].IsPlaying("unlock") && frames < 200)
        {
            Frames(1);
            frames++;
            // Checked in every frame: play state shared between the copies would make the other
            // four report that they are playing too.
            Assert.All(copies.Where((_, i) => i != 2), c => Assert.False(c.isPlaying));
        }
        // 0.6 s at 60 frames a second, from the frame after the play: each copy's frames advance its own state alone.
        Assert.InRange(frames, 36, 37);
        Assert.False(animation.isPlaying);
        Assert.Equal(0f, copies[0]["unlock"]!.time);
    }

    [Fact]
    public void ACopyOfAPlayingAnimationQueuesItsOwnStates()
    {
        var template = new SceneObject("Badge");
        var animation = template.AddComponent<Animation>();
        animation.playAutomatically = false;
        animation.AddClip(new AnimationClip("pop", 0.1f));
        animation.AddClip(new AnimationClip("glow", 1f));
        animation.Play("pop");
        // The clone is taken while "pop" plays and "glow" waits, so the queue holds a reference to
        // a play state at the moment of copying.
        animation.PlayQueued("glow");

        var copy = ObjectCloner.Instantiate(template).GetComponent<Animation>()!;
        // "pop" lasts 0.1 s, about 6 frames at 60 a second, so ten frames go past it and into
        // "glow", which runs for a second and is still playing.
        Frames(10);

        // The state the queue held is the copy's own "glow", the one its clips list: that one plays.
        Assert.True(copy.IsPlaying("glow"));
        Assert.NotSame(animation["glow"], copy["glow"]);
        Assert.Equal(0, copy.queuedCount);
    }

    [Fact]
    public void EachCopyOfAnAnimatorKeepsItsOwnPlaceAndParameters()
    {
        var template = new SceneObject("Runner");
        var animator = template.AddComponent<Animator>();
        animator.AddState(new AnimatorState("idle", 1f));
        animator.AddState(new AnimatorState("run", 2f));
        animator.SetInteger("speed", 1);

        // Both copies are taken before anything is played, so they start in "idle", the first
        // state added, with speed 1. The changes to one must reach neither the other copy nor the
        // template.
        var a = ObjectCloner.Instantiate(template).GetComponent<Animator>()!;
        var b = ObjectCloner.Instantiate(template).GetComponent<Animator>()!;
        a.Play(Animator.StringToHash("run"));
        a.SetInteger("speed", 7);

        Assert.Equal(Animator.StringToHash("run"), a.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.Equal(Animator.StringToHash("idle"), b.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.Equal(Animator.StringToHash("idle"), animator.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.Equal((7, 1, 1), (a.GetInteger("speed"), b.GetInteger("speed"), animator.GetInteger("speed")));
    }

    [Fact]
    public void ACopiedEventTriggerCallsIntoItsOwnCopy()
    {
        var template = UIBuild.Root("Cell");
        var tapped = template.AddComponent<Tapped>();
        var trigger = template.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry();
        // The listener sits three levels deep, in an event inside an entry inside the trigger's
        // list, and the cloner has to reach it there to aim it at the copy.
        entry.callback.AddPersistentListener(tapped, nameof(Tapped.Tap));
        trigger.triggers.Add(entry);

        var copy = ObjectCloner.Instantiate(template);
        copy.SetActive(true);
        // The handler is called directly, so the test needs no event system, raycast or frame.
        copy.GetComponent<EventTrigger>()!.OnPointerClick(new PointerEventData(null));

        Assert.Equal((1, 0), (copy.GetComponent<Tapped>()!.taps, tapped.taps));
    }

    // What a copy may share with its original: assets, and objects that cannot change.
    private static readonly HashSet<Type> SharedAssets =
    [
        typeof(AnimationClip), typeof(TimelineAsset), typeof(Sprite), typeof(Font), typeof(FontMaterial), typeof(object),
        // One per scene and never copied: the pointers the event system is tracking.
        typeof(PointerEventData),
    ];

    /// <summary>
    /// Every object a platform component holds, as the copy sees it: copied (layout data, a component's own
    /// state), mapped (scene objects) or shared. A class that is none of those is a state that copies of one
    /// template would share, as their clips' play states once were.
    /// </summary>
    [Fact]
    public void EveryObjectAPlatformComponentHoldsIsCopiedMappedOrAnAssetThatCopiesMayShare()
    {
        // Sorted by ordinal comparison, so a failure lists its entries in the same order on every
        // machine.
        var shared = new SortedSet<string>(StringComparer.Ordinal);
        // Shared by the whole walk: a type is examined once and reported under the first field
        // path that leads to it.
        var seen = new HashSet<Type>();
        foreach (var type in typeof(Component).Assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
            // The fields come from the cloner itself, so the test judges the same fields that a
            // copy deals with.
            foreach (var field in ObjectCloner.FieldsOf(type)) Classify(field.FieldType, $"{type.Name}.{field.Name}", shared, seen);
        }
        Assert.Empty(shared);
    }

    /// <summary>
    /// Follows a field's type down to the types it is made of and adds an entry when it meets a
    /// class that copies would share and could change. The path in where grows with each step, so
    /// an entry names the route to the class.
    /// </summary>
    private static void Classify(Type type, string where, SortedSet<string> shared, HashSet<Type> seen)
    {
        // These end the walk: simple values, delegates, engine objects, events and the listed
        // assets. The list is matched by exact type, so a subclass of a listed asset is not
        // covered by its entry.
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || typeof(Delegate).IsAssignableFrom(type)
            || typeof(EngineObject).IsAssignableFrom(type) || typeof(EngineEventBase).IsAssignableFrom(type) || SharedAssets.Contains(type)) return;
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            Classify(inner, where, shared, seen);
            return;
        }
        if (type.IsArray)
        {
            Classify(type.GetElementType()!, where, shared, seen);
            return;
        }
        // A list or dictionary is judged by what it holds: a Dictionary<string, Sprite> passes, as
        // both of its arguments end the walk.
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>)))
        {
            foreach (var argument in type.GetGenericArguments()) Classify(argument, where, shared, seen);
            return;
        }
        // Also stops the recursion for types that refer to themselves or to each other.
        if (!seen.Add(type)) return;
        // A struct is copied by assignment, a class when it carries one of the two attributes. The
        // false leaves out inherited attributes, so a subclass needs its own.
        bool copied = type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false) || type.IsDefined(typeof(CopiedWithItsComponentAttribute), false);
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // A class that is not copied may still be shared if its fields are all readonly; one
        // without fields passes too.
        if (!copied && !fields.All(f => f.IsInitOnly))
        {
            shared.Add($"{where}: {type.FullName} is shared by every copy and can change");
            return;
        }
        // Reached by copied and readonly types alike, since a readonly field can still hold an
        // object that changes.
        foreach (var f in fields) Classify(f.FieldType, $"{where}.{f.Name}", shared, seen);
    }
}
