using System.Numerics;

namespace Kickline.Platform.Tests.UI;

public class ObjectClonerTests : UITest
{
    [Serializable]
    public sealed class Payload
    {
        public int number;
        public List<string> names = new();
    }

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
        h.clicked.AddPersistentListener(h, nameof(Holder.Called));
        int runtime = 0;
        h.clicked.AddListener(() => runtime++);

        var parent = new SceneObject("Parent");
        var copy = ObjectCloner.Instantiate(root, parent.transform);
        copy.SetActive(true);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Same(parent.transform, copy.transform.parent);
        Assert.NotSame(child, ch.inner);
        Assert.Same(copy.transform.Find("Inner")!.sceneObject, ch.inner);
        Assert.Same(ch.inner!.GetComponent<Image>(), ch.innerImage);
        Assert.Same(ch.innerImage, ch.images[0]);
        Assert.Same(outside, ch.outside);
        Assert.Same(sprite, ch.sprite);
        Assert.Equal(Color.red, ch.innerImage!.color);
        Assert.Equal(new Vector2(5, 6), ch.inner.Rect().anchoredPosition);
        Assert.NotSame(h.payload, ch.payload);
        ch.payload.names.Add("b");
        Assert.Single(h.payload.names);
        Assert.Equal(7, ch.createdWith); // hooks ran after the fields were copied

        ch.clicked.Invoke();
        Assert.Equal(1, ch.calls);
        Assert.Equal(0, h.calls);
        Assert.Equal(0, runtime); // listeners added at run time stay with the original
    }
}
