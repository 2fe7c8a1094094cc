/*
 * Checks the TypeName that Bind reports for the object it sits on. In automatic mode it searches
 * the object's components by priority: a view comes before a button, a button before an image, and
 * the rectangle and transform are the last resorts. The other bind types skip that search.
 */
using Engine;
using Tests;
using ZoltKit;

namespace ZoltKit.Tests.CodeGen;

public sealed class BindTests : IDisposable
{
    private readonly TestWorld test = new();

    public void Dispose() => test.Dispose();

    private SceneObject Object() => test.World.CreateObject("element");

    [Fact]
    public void Automatic_name_prefers_the_button_and_is_kept_once_found()
    {
        var obj = Object();
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        var bind = obj.AddComponent<Bind>();

        Assert.Equal("Engine.Button", bind.TypeName);
        test.World.Destroy(obj.GetComponent<Button>()!);
        test.Frames(1);
        Assert.Null(obj.GetComponent<Button>());
        // The name found on the first read is remembered; a new search would no longer find the
        // button, only the image.
        Assert.Equal("Engine.Button", bind.TypeName);
    }

    [Fact]
    public void Automatic_name_of_a_view_is_its_own_full_class_name()
    {
        var obj = Object();
        obj.AddComponent<Button>();
        obj.AddComponent<DerivedView>();

        Assert.Equal(typeof(DerivedView).FullName, obj.AddComponent<Bind>().TypeName);
    }

    [Fact]
    public void Automatic_name_falls_back_to_the_rectangle_then_the_transform()
    {
        var ui = Object();
        UiRect.Ensure(ui);
        Assert.Equal("UiRect", ui.AddComponent<Bind>().TypeName);
        Assert.Equal("Transform", Object().AddComponent<Bind>().TypeName);
        var canvas = Object();
        canvas.AddComponent<Canvas>();
        Assert.Equal("Canvas", canvas.AddComponent<Bind>().TypeName);
    }

    /// <summary>
    /// The object carries a button, so an automatic search would answer "Engine.Button". Element
    /// and Component return the custom name instead, and the value 7 gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(BindType.Element, "My.Item")]
    [InlineData(BindType.Component, "My.Item")]
    [InlineData((BindType)7, "")]
    public void Custom_and_unknown_bind_types_take_no_search(BindType type, string expected)
    {
        var obj = Object();
        obj.AddComponent<Button>();
        var bind = obj.AddComponent<Bind>();
        bind.MarkType = type;
        bind.CustomComponentName = "My.Item";
        bind.CustomComment = "note";

        Assert.Equal(expected, bind.TypeName);
        Assert.Equal(type, bind.GetBindType());
        Assert.Equal("note", bind.Comment);
        Assert.Same(obj.Transform, ((IBind)bind).Transform);
    }

    /// <summary>
    /// A subclass is needed to tell the view's own class name from that of its base,
    /// ViewController.
    /// </summary>
    public sealed class DerivedView : ViewController
    {
    }
}
