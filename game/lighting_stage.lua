-- The 3D stage, standing in for an authored scene: a ground with a mesh collider that receives the shadow
-- camera's shadow, the mannequin on the caster layer, a platform where a second mannequin casts a planar
-- shadow, two empty slots for baked pieces, the scene's lighting parameters, the sun, and a rain preview
-- (off) with curtains of rain. The main camera is turned onto the stage before the shadow camera is made,
-- since that takes its yaw from the main camera. stage_demo.lua then drives it through LuaHelper: it
-- applies the shadow, sets the planar light, places pieces and switches rain.
local building = require("stage_building")

local stage = {
    ROOT_NAME = "LightingStage",
    CASTER_LAYER = 15,
    -- The light every effect of the stage agrees on (Euler degrees); the pieces are baked under it.
    SUN_EULER = Vector3(50, 30, 0),
    -- The planar shadow's light, low from the left, so its shadow shows beside the platform's caster.
    PLANAR_LIGHT_EULER = Vector3(40, 90, 0),
    HERO_POSITION = Vector3(-1.4, 0, 0.2),
    PLATFORM_TOP = 0.6,
}

-- One texel per rain column: how many drops fall there (1) or few (0.3).
local function rain_control_texture()
    local n = 64
    local texture = Texture2D("RainControl", n, 1)
    local seed = 2166136261
    for x = 0, n - 1 do
        -- 32-bit FNV-style steps, as unsigned arithmetic would give them.
        seed = ((seed ~ x) * 16777619) & 0xFFFFFFFF
        local v = 77 + seed % 179
        texture:SetPixel(x, 0, Color32(v, v, v, 255))
    end
    return texture
end

local function box(own, parent, name, position, size, material)
    local renderer = building.drawn(parent, name, own(BoxUnwrap.CreateMesh(size, Color(1, 1, 1, 1), name)), material)
    renderer.SceneObject.LocalPosition = position
    return renderer
end

function stage.create()
    building.aim_main_camera(Vector3(0, 3.4, -7.6), Vector3(17, 0, 0), Color(0.42, 0.52, 0.66, 1))

    local root, own = building.root(stage.ROOT_NAME)
    local sun = building.child(root, "Sun")
    sun.EulerAngles = stage.SUN_EULER
    local light = sun:AddComponent(Light())
    light.Color = Color(1, 0.95, 0.85, 1)
    light.Intensity = 0.95
    building.child(root, "Lighting"):AddComponent(SceneLightingParam())
    local planar = building.child(root, "PlanarLight"):AddComponent(SetShaderLightInformation())
    planar.ShaderDirectLight0 = stage.PLANAR_LIGHT_EULER
    planar.groundHeight = stage.PLATFORM_TOP

    local ground = box(own, root, "Ground", Vector3(0, -0.1, 1), Vector3(11, 0.2, 7),
        building.material(CharacterShader.Name, "Ground", Color(0.55, 0.62, 0.5, 1)))
    ground.SceneObject:AddComponent(MeshCollider())
    box(own, root, "Platform", Vector3(2.5, stage.PLATFORM_TOP * 0.5, 0.5), Vector3(2.8, stage.PLATFORM_TOP, 3.2),
        building.material(CharacterShader.Name, "Platform", Color(0.62, 0.58, 0.7, 1)))

    local mannequin = own(MannequinModel.BuildMesh())
    local hero_material = building.material(CharacterShader.Name, "Hero")
    local hero = building.drawn(root, "Hero", mannequin, hero_material, stage.HERO_POSITION)
    hero.SceneObject.Layer = stage.CASTER_LAYER

    -- On the platform's left, so that its shadow, cast by a light from the left, falls across it.
    local totem = building.drawn(root, "Totem", mannequin, hero_material, Vector3(1.6, stage.PLATFORM_TOP, 0.4))
    totem.SceneObject.EulerAngles = Vector3(0, -30, 0)
    building.drawn(totem.SceneObject, "PlanarShadow", mannequin, building.material(PlanarShadowShader.Name, "PlanarShadow"), Vector3(0, 0, 0))

    building.child(root, "SlotA").LocalPosition = Vector3(-3.6, 0, 2.6)
    building.child(root, "SlotB").LocalPosition = Vector3(0.6, 0, 3.2)

    local rain = building.child(root, "Rain")
    rain:SetActive(false)
    local rain_material = building.material(RainShader.Name, "Rain")
    local curtain = own(PrimitiveMeshes.CreateQuad(14, 8, "RainCurtain"))
    for i = 0, 2 do
        building.drawn(rain, "Curtain" .. i, curtain, rain_material, Vector3(0.4 * i, 3, -2.5 + 2.2 * i))
    end
    rain:AddComponent(DARainPreview()).oRainTexture = own(rain_control_texture())

    local shadow = building.child(root, "ShadowCamera")
    shadow.LocalPosition = stage.HERO_POSITION + Vector3(0, 1, 0)
    shadow:AddComponent(ShadowCamera())
    return root
end

return stage
