"""Makes the local shop's sample 3D models: one binary FBX (7.4) for every model file the sample data sets name.

    blender --background --factory-startup --python tools/LocalShop/make-models.py

Wheel discs (/media/models/ of a WheelDiscs record) are a rim barrel, spokes and a hub with bolts, radius 0.5
(diameter 1) around the Z axis. Brake systems (of a BrakeSystems record) are a caliper with its pistons on a
bracket, without a disc: the wheel draws its own brake disc at the product's diameter and places the caliper's
holder on that disc's edge, so a brake model's origin is the point of the edge it grips, the disc's axis lies
towards +X, and the caliper straddles the edge of a disc of radius 0.5. Each file holds its whole geometry in
one mesh of one object, its outer face towards -Z. Its material slots follow the app's naming rule: the
recolourable parts carry their list number ("Spokes_1", "Lip_2"), the part that keeps the model's own colour
carries "default" and no digits ("Hub_default"). Spoke and piston counts follow the product, so every model
looks its own. Needs Debian's blender (3.4); run again after a data-set change.
"""
import json
import math
import pathlib
from urllib.parse import urlparse

import bmesh
import bpy
from mathutils import Matrix

ROOT = pathlib.Path(__file__).resolve().parent
DATA_SETS = ROOT.parent.parent / "src" / "App" / "Assets" / "DataSets"
STEPS = 96


def lathe(bm, profile, material, steps=STEPS, angle=2 * math.pi, start=0.0):
    """Spins a closed (radius, depth) profile around Z; a part turn gets end caps."""
    before = set(bm.faces)
    verts = [bm.verts.new((r * math.cos(start), r * math.sin(start), z)) for r, z in profile]
    edges = [bm.edges.new((verts[i], verts[(i + 1) % len(verts)])) for i in range(len(verts))]
    full = abs(angle - 2 * math.pi) < 1e-9
    if not full:
        bm.faces.new(verts)
    result = bmesh.ops.spin(bm, geom=verts + edges, axis=(0, 0, 1), cent=(0, 0, 0), steps=steps, angle=angle, use_merge=full)
    if not full:
        bm.faces.new([v for v in reversed(result["geom_last"]) if isinstance(v, bmesh.types.BMVert)])
    for face in set(bm.faces) - before:
        face.material_index = material
        face.smooth = True


def box(bm, material, size, position, turn=0.0):
    """A box of (x, y, z) size at a position, turned about Z."""
    matrix = Matrix.Rotation(turn, 4, "Z") @ Matrix.Translation(position) @ Matrix.Diagonal((*size, 1))
    before = set(bm.faces)
    bmesh.ops.create_cube(bm, size=1.0, matrix=matrix)
    for face in set(bm.faces) - before:
        face.material_index = material


def wheel_disc(bm, spokes, split):
    # Parts in slot order (0 Spokes_1, 1 Lip_2, 2 Hub_default): Assimp orders a mesh's parts by first use.
    for i in range(spokes):
        angle = 2 * math.pi * i / spokes
        for offset in ((-0.025, 0.025) if split else (0.0,)):
            box(bm, 0, (0.35, 0.03 if split else 0.055, 0.05), (0.27, offset, 0.1), angle)
    lathe(bm, [(0.44, -0.17), (0.5, -0.17), (0.5, -0.14), (0.46, -0.12), (0.46, 0.12), (0.5, 0.14), (0.5, 0.17), (0.44, 0.17)], 1)
    lathe(bm, [(0.0, 0.06), (0.1, 0.06), (0.11, 0.02), (0.11, -0.04), (0.0, -0.04)], 2, steps=48)
    for i in range(5):
        angle = 2 * math.pi * i / 5 + math.pi / 5
        position = (0.06 * math.cos(angle), 0.06 * math.sin(angle), 0.075)
        box(bm, 2, (0.018, 0.018, 0.03), position)


def brake_system(bm, pistons):
    # Parts in slot order: 0 Caliper_1, 1 Pistons_2, 2 Bracket_default. Made around the disc's axis, the caliper
    # on the disc's edge at angle 0; moved afterwards so that the edge point is the origin.
    span = math.radians(12 + 6 * pistons)
    lathe(bm, [(0.33, -0.08), (0.54, -0.08), (0.54, 0.08), (0.33, 0.08)], 0, steps=24, angle=span, start=-span / 2)
    outer = pistons // 2
    for i in range(outer):
        angle = span * ((i + 0.5) / outer - 0.5) * 0.8
        before = set(bm.verts)
        lathe(bm, [(0.0, 0.08), (0.045, 0.08), (0.045, 0.1), (0.0, 0.1)], 1, steps=24)
        bmesh.ops.translate(bm, verts=list(set(bm.verts) - before), vec=(0.42 * math.cos(angle), 0.42 * math.sin(angle), 0.0))
    box(bm, 2, (0.06, 0.16, 0.05), (0.30, 0.0, -0.1))
    bmesh.ops.translate(bm, verts=bm.verts, vec=(-0.5, 0.0, 0.0))


def make(path, kind, name):
    bpy.ops.wm.read_factory_settings(use_empty=True)
    if kind == "disc":
        slots = [("Spokes_1", (0.78, 0.78, 0.8)), ("Lip_2", (0.6, 0.6, 0.62)), ("Hub_default", (0.08, 0.08, 0.08))]
    else:
        slots = [("Caliper_1", (0.72, 0.06, 0.05)), ("Pistons_2", (0.45, 0.45, 0.47)), ("Bracket_default", (0.1, 0.1, 0.1))]
    mesh = bpy.data.meshes.new(name)
    for slot, color in slots:
        material = bpy.data.materials.new(slot)
        material.use_nodes = True
        material.node_tree.nodes["Principled BSDF"].inputs["Base Color"].default_value = (*color, 1.0)
        material.diffuse_color = (*color, 1.0)
        mesh.materials.append(material)

    bm = bmesh.new()
    digits = int("".join(c for c in name if c.isdigit()) or "5")
    if kind == "disc":
        wheel_disc(bm, spokes=max(5, digits if digits > 4 else digits * 2 + 3), split=name.startswith("kf"))
    else:
        brake_system(bm, pistons=digits)
    bmesh.ops.remove_doubles(bm, verts=bm.verts, dist=1e-6)
    bmesh.ops.recalc_face_normals(bm, faces=bm.faces)
    # Blender's Y becomes the file's -Z: the wheel's axis, lathed about Blender's Z, is turned onto Y in the
    # mesh itself (the app takes the mesh without its object's transform), its outer face towards the file's -Z,
    # where a camera looking along +Z sees it.
    turn = Matrix.Rotation(math.pi / 2, 3, "X") @ Matrix.Rotation(math.pi, 3, "Y")
    bmesh.ops.rotate(bm, verts=bm.verts, cent=(0, 0, 0), matrix=turn)
    bm.to_mesh(mesh)
    bm.free()
    # Smooth across the lathe's steps, sharp at its corners.
    mesh.use_auto_smooth = True
    mesh.auto_smooth_angle = math.radians(35)

    model = bpy.data.objects.new(name, mesh)
    bpy.context.scene.collection.objects.link(model)
    path.parent.mkdir(parents=True, exist_ok=True)
    bpy.ops.export_scene.fbx(
        filepath=str(path),
        object_types={"MESH"},
        axis_forward="-Z",
        axis_up="Y",
        apply_scale_options="FBX_SCALE_UNITS",
        bake_space_transform=True,
        mesh_smooth_type="FACE",
        use_mesh_modifiers=True,
        add_leaf_bones=False,
        bake_anim=False,
        embed_textures=False,
        path_mode="STRIP",
    )


for data_set, kind in (("WheelDiscs.json", "disc"), ("BrakeSystems.json", "brake")):
    for record in json.loads((DATA_SETS / data_set).read_text(encoding="utf-8")):
        for entry in record.get("visual_3d_models") or []:
            url = urlparse(entry["url"].replace("{shop}", "shop"))
            if url.path.startswith("/media/") and url.path.endswith(".fbx"):
                target = ROOT / "media" / url.path.removeprefix("/media/")
                make(target, kind, target.stem)
                print(f"made {target.relative_to(ROOT)} for {record['name']}")
