-- How the sample stages build their objects in code, standing in for authored scenes. Each stage's root
-- carries a ResourceOwner: the meshes and textures a stage makes are freed with it.
local building = {}

-- Places the main camera (when there is one) where a stage is looked at from.
function building.aim_main_camera(position, euler, background)
    local main = Camera.Main
    if main ~= nil then
        main.SceneObject.Position = position
        main.SceneObject.EulerAngles = euler
        main.FieldOfView = 50
        main.BackgroundColor = background
    end
end

-- A new object under parent, at its local origin.
function building.child(parent, name)
    local object = SceneObject(name)
    object:SetParent(parent, false)
    return object
end

-- A new object under parent that draws mesh with material; position and scale are local and optional.
function building.drawn(parent, name, mesh, material, position, scale)
    local object = building.child(parent, name)
    object:AddComponent(MeshFilter()).SharedMesh = mesh
    local renderer = object:AddComponent(MeshRenderer())
    renderer.SharedMaterial = material
    if position ~= nil then
        object.LocalPosition = position
    end
    if scale ~= nil then
        object.LocalScale = scale
    end
    return renderer
end

-- A new root named name with the ResourceOwner that frees what the stage makes.
function building.root(name)
    local root = SceneObject(name)
    local owner = root:AddComponent(ResourceOwner())
    return root, function(resource)
        owner:Own(resource)
        return resource
    end
end

function building.material(shader_name, name, color)
    local material = Material(Shader.Find(shader_name))
    material.Name = name
    if color ~= nil then
        material.Color = color
    end
    return material
end

return building
