-- Whole-file writes in the data directory that never leave half a file behind: the text goes to a temporary file
-- beside the target, which then replaces it in one rename.
local Files = {}

--- Writes `text` to `path`; true, or false and the reason (the temporary file is removed).
function Files.WriteAtomically(path, text)
    local temp = path .. ".tmp"
    local file, err = io.open(temp, "wb")
    if not file then return false, err end
    local ok, werr = file:write(text)
    file:close()
    if ok then
        local moved, merr = os.rename(temp, path)
        if moved then return true end
        err = merr
    else
        err = werr
    end
    os.remove(temp)
    return false, err
end

return Files
