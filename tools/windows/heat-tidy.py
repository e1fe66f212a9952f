#!/usr/bin/env python3
"""Finishes the file list wixl-heat made (tools/windows/msi.sh runs it): heat-tidy.py IN.wxs OUT.wxs

- Every folder's id is made from its path (wixl-heat draws them at random), and the files wixl-heat puts in
  "." folders sit in the install folder itself.
- Every component gets a GUID made from its id (wixl-heat makes the id from the file's path, and wixl would
  draw a random GUID for "*"), so one commit makes the same package and a file keeps its component from one
  version to the next.
- Every folder of the install gets a component that removes it on uninstall: Windows Installer removes the
  files it installed but not the folders they sat in, so an uninstall would leave an empty tree behind. A
  per-user component's key is a value under HKCU (taken away with it).
"""
import hashlib
import sys
import xml.etree.ElementTree as ET

NS = "http://schemas.microsoft.com/wix/2006/wi"
ET.register_namespace("", NS)


def q(tag):
    return f"{{{NS}}}{tag}"


def guid(name):
    """The same GUID msi.sh's guid() makes for a name."""
    h = hashlib.sha1(f"org.sizzle.game/{name}".encode()).hexdigest()
    return f"{{{h[0:8]}-{h[8:12]}-5{h[13:16]}-{h[16:20]}-{h[20:32]}}}".upper()


def main(source, target):
    tree = ET.parse(source)
    root = tree.getroot()
    install = next(root.iter(q("DirectoryRef")))
    for same in [d for d in install.findall(q("Directory")) if d.get("Name") == "."]:
        install.remove(same)
        install.extend(list(same))

    def name_folders(parent, path):
        for folder in parent.findall(q("Directory")):
            inner = f"{path}/{folder.get('Name')}"
            folder.set("Id", "dir" + hashlib.sha1(inner.encode()).hexdigest()[:32].upper())
            name_folders(folder, inner)

    name_folders(install, "")
    for component in root.iter(q("Component")):
        if component.get("Guid") == "*":
            component.set("Guid", guid(f"component/{component.get('Id')}"))
    group = next(root.iter(q("ComponentGroup")))
    # The install folder itself is removed by the product's own part.
    folders = list(root.iter(q("Directory")))
    for folder in folders:
        folder_id = folder.get("Id")
        component_id = f"rmf{folder_id}"
        component = ET.Element(q("Component"), {"Id": component_id, "Guid": guid(f"folder/{folder_id}"), "Win64": "$(var.Win64)"})
        ET.SubElement(component, q("RemoveFolder"), {"Id": f"rm{folder_id}", "On": "uninstall"})
        ET.SubElement(component, q("RegistryValue"), {
            "Id": f"reg{folder_id}",
            "Root": "HKCU", "Key": r"Software\Sizzle\Folders", "Name": folder_id,
            "Type": "integer", "Value": "1", "KeyPath": "yes"})
        folder.insert(0, component)
        ET.SubElement(group, q("ComponentRef"), {"Id": component_id})
    ET.indent(tree, "  ")
    tree.write(target, encoding="utf-8", xml_declaration=True)


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit("usage: heat-tidy.py IN.wxs OUT.wxs")
    main(sys.argv[1], sys.argv[2])
