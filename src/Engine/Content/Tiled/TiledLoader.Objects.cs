/*
 * Reads the objects of one object layer, decides what shape each has and places it in world units.
 * ReadObjects copies the raw pixel fields, ShapeOf picks the shape and fills in the gid or points
 * that go with it, and Place combines position, rotation and layer offset before converting
 * through the map. That order matters, since Place branches on the shape. The layer's Offset and
 * the map's tilesets must be set beforehand. A finished object is listed both in its layer and in
 * the map.
 */
using System.Numerics;
using System.Text.Json;

namespace Tavro.Engine.Content.Tiled;

// Objects of object layers, their shapes and their placement in world units.
public static partial class TiledLoader
{
    sealed partial class Reader
    {
        void ReadObjects(JsonElement le, JsonScope ls, ObjectLayer layer, string layerPath)
        {
            var arr = ls.OptArray(le, "objects");
            // A layer without an "objects" array simply stays empty.
            if (arr.ValueKind != JsonValueKind.Array) return;
            // Counts over the whole map and before parsing, so an oversized array is refused
            // without building its objects.
            if ((long)map.objects.Count + arr.GetArrayLength() > MaxObjects)
                throw ls.Fail($"the map has more than {MaxObjects} objects (MaxObjects)");
            int index = 0;
            foreach (var oe in arr.EnumerateArray())
            {
                // Until id and name are known, an error can point to the object by index alone;
                // the scope is replaced a few lines down.
                var s = ls.With($"layer {ContentException.Quote(layerPath)}: objects[{index++}]");
                s.RequireObject(oe, "an object");
                int id = s.ReqInt(oe, "id");
                string name = s.OptString(oe, "name", "");
                s = s.With($"layer {ContentException.Quote(layerPath)}: object {id} {ContentException.Quote(name)}");
                if (s.TryGet(oe, "template", out var tpl))
                    throw s.Fail($"uses the editor template {ContentException.Quote(s.AsString(tpl, "template"))}; detach it (editor templates are not supported)");

                var o = new TiledObject(layer)
                {
                    Id = id,
                    Name = name,
                    Class = s.OptString(oe, "class", null) ?? s.OptString(oe, "type", ""),
                    X = (float)s.ReqNumber(oe, "x"),
                    Y = (float)s.ReqNumber(oe, "y"),
                    Width = (float)s.OptNumber(oe, "width", 0),
                    Height = (float)s.OptNumber(oe, "height", 0),
                    Rotation = (float)s.OptNumber(oe, "rotation", 0),
                    Visible = s.OptBool(oe, "visible", true),
                };
                Coordinate(s, o.X, "x");
                Coordinate(s, o.Y, "y");
                Coordinate(s, o.Width, "width");
                Coordinate(s, o.Height, "height");
                o.Properties = ReadProperties(oe, s, dir);
                // Also stores o.Gid or o.Points as a side effect, which the tile lookup and Place
                // need next.
                o.Shape = ShapeOf(oe, s, o);
                if (o.Shape == TiledObjectShape.Tile)
                {
                    // The gid goes in with its flip flags, while the message below shows it
                    // without them. Unlike a layer cell, an object's gid of 0 is not skipped
                    // before the lookup.
                    o.Tile = map.Decode(o.Gid);
                    if (o.Tile.IsEmpty)
                        throw s.Fail($"tile gid {o.Gid & ~TileLayer.FlagMask} is not in any tileset{GidHint()}");
                }
                Place(o, layer.Offset);
                layer.objects.Add(o);
                map.objects.Add(o);
            }
        }

        /// <summary>
        /// The first marker found wins, so an object with both a gid and a polygon is a tile. An
        /// object with no marker is a rectangle.
        /// </summary>
        static TiledObjectShape ShapeOf(JsonElement oe, JsonScope s, TiledObject o)
        {
            if (s.TryGet(oe, "gid", out var gidEl))
            {
                if (gidEl.ValueKind != JsonValueKind.Number || !gidEl.TryGetUInt32(out uint gid))
                    throw s.Fail($"field \"gid\" is not a tile gid: {gidEl.GetRawText()}");
                o.Gid = gid;
                return TiledObjectShape.Tile;
            }
            if (s.OptBool(oe, "point", false)) return TiledObjectShape.Point;
            if (s.OptBool(oe, "ellipse", false)) return TiledObjectShape.Ellipse;
            if (s.Has(oe, "polygon")) { o.Points = ReadPoints(s, s.ReqArray(oe, "polygon")); return TiledObjectShape.Polygon; }
            if (s.Has(oe, "polyline")) { o.Points = ReadPoints(s, s.ReqArray(oe, "polyline")); return TiledObjectShape.Polyline; }
            if (s.Has(oe, "text")) return TiledObjectShape.Text;
            return TiledObjectShape.Rectangle;
        }

        static Vector2[] ReadPoints(JsonScope s, JsonElement arr)
        {
            // Checked before the array is allocated.
            if (arr.GetArrayLength() > MaxPointsPerObject)
                throw s.Fail($"{arr.GetArrayLength()} points, more than {MaxPointsPerObject} (MaxPointsPerObject)");
            var pts = new Vector2[arr.GetArrayLength()];
            int i = 0;
            foreach (var pe in arr.EnumerateArray())
            {
                s.RequireObject(pe, "a point");
                pts[i++] = new Vector2(Coordinate(s, (float)s.ReqNumber(pe, "x"), "a point's x"), Coordinate(s, (float)s.ReqNumber(pe, "y"), "a point's y"));
            }
            return pts;
        }

        // The editor rotates an object clockwise about its (x, y) origin, in y-down pixels.
        static Vector2 Rotate(Vector2 v, float degrees)
        {
            // Leaves unrotated points exactly as they are, with no rounding from the sine and
            // cosine.
            if (degrees == 0) return v;
            // With y pointing down this turns clockwise on screen: 90 degrees takes (10, 0) to
            // about (0, 10), from right to below.
            double r = degrees * Math.PI / 180.0;
            float c = (float)Math.Cos(r), sn = (float)Math.Sin(r);
            return new Vector2(v.X * c - v.Y * sn, v.X * sn + v.Y * c);
        }

        /// <summary>
        /// Works in y-down pixels up to the last step and leaves the change to world units to the
        /// map. Rotation moves the position but does not alter WorldSize, which stays that of the
        /// unrotated box.
        /// </summary>
        void Place(TiledObject o, Vector2 layerOffset)
        {
            var origin = new Vector2(o.X, o.Y) + layerOffset;
            switch (o.Shape)
            {
                case TiledObjectShape.Rectangle:
                case TiledObjectShape.Ellipse:
                case TiledObjectShape.Text:
                {
                    // The origin is the top-left corner, but WorldPosition is the centre. A 32x16
                    // box at (100, 50) without rotation has its centre at (116, 58); with rotation
                    // the half-size vector turns about the corner first.
                    var c = origin + Rotate(new Vector2(o.Width * 0.5f, o.Height * 0.5f), o.Rotation);
                    o.WorldPosition = map.ToWorld(c.X, c.Y);
                    o.WorldSize = map.ToWorldSize(o.Width, o.Height);
                    break;
                }
                case TiledObjectShape.Tile:
                {
                    // Tile objects hang from their bottom-left corner.
                    var c = origin + Rotate(new Vector2(o.Width * 0.5f, 0), o.Rotation);
                    // This is the middle of the bottom edge, not the centre: a 16x32 tile at (64,
                    // 96) without rotation gives (72, 96). Code that draws tile objects must use a
                    // different anchor from the one for rectangles.
                    o.WorldPosition = map.ToWorld(c.X, c.Y);
                    o.WorldSize = map.ToWorldSize(o.Width, o.Height);
                    break;
                }
                // Points, polygons and polylines: the position is the origin itself and the size
                // is zero.
                default:
                {
                    o.WorldPosition = map.ToWorld(origin.X, origin.Y);
                    o.WorldSize = Vector2.Zero;
                    if (o.Points.Count > 0)
                    {
                        var wp = new Vector2[o.Points.Count];
                        for (int i = 0; i < wp.Length; i++)
                        {
                            // Points are relative to the object's origin, so they are rotated
                            // first and moved afterwards. Moving first would swing them about the
                            // map's corner.
                            var p = origin + Rotate(o.Points[i], o.Rotation);
                            wp[i] = map.ToWorld(p.X, p.Y);
                        }
                        o.WorldPoints = wp;
                    }
                    break;
                }
            }
        }
    }
}
