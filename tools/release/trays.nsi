; The Windows installer: Trays for the current user only (no administrator rights), a Start-menu
; entry, and an uninstaller in the system's list of programs that leaves the player's data.
; Built by tools/release.sh with makensis, which passes:
;   VERSION   the game's version (1.0.0)
;   SOURCE    the folder of the published game
;   FILES     a file of the uninstaller's Delete and RMDir lines for exactly what SOURCE holds
;   ICON      the game's .ico
;   SIDE      the picture beside the first and last pages (164x314 BMP)
;   OUTFILE   the installer to write
; /S installs (and Uninstall.exe /S removes) without a window; /D=FOLDER picks the folder.

; A 64-bit installer for a 64-bit game: it also runs where Wine has no 32-bit side.
Target amd64-unicode
ManifestDPIAware true
SetCompressor /SOLID lzma
RequestExecutionLevel user

!include MUI2.nsh
!include FileFunc.nsh

!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Trays"

Name "Trays"
OutFile "${OUTFILE}"
; Where Windows puts programs installed for one user; a later version finds the earlier one's folder.
InstallDir "$LOCALAPPDATA\Programs\Trays"
InstallDirRegKey HKCU "${UNINSTALL_KEY}" "InstallLocation"

VIProductVersion "${VERSION}.0"
VIAddVersionKey "ProductName" "Trays"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "FileDescription" "Trays ${VERSION} setup"
VIAddVersionKey "LegalCopyright" ""

!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_WELCOMEFINISHPAGE_BITMAP "${SIDE}"
!define MUI_UNWELCOMEFINISHPAGE_BITMAP "${SIDE}"
!define MUI_ABORTWARNING

!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!define MUI_FINISHPAGE_RUN "$INSTDIR\Trays.exe"
!define MUI_FINISHPAGE_RUN_TEXT "Start Trays"
!insertmacro MUI_PAGE_FINISH

!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_INSTFILES
!define MUI_FINISHPAGE_TITLE "Trays is removed"
!define MUI_FINISHPAGE_TEXT "Your settings and scores are kept in $APPDATA\Trays.$\r$\n$\r$\nDelete that folder to remove them too."
!insertmacro MUI_UNPAGE_FINISH

!insertmacro MUI_LANGUAGE "English"

Function .onInit
    SetShellVarContext current
FunctionEnd

Function un.onInit
    SetShellVarContext current
FunctionEnd

Section "Trays"
    SetOutPath "$INSTDIR"
    File /r "${SOURCE}\*"
    WriteUninstaller "$INSTDIR\Uninstall.exe"
    CreateShortcut "$SMPROGRAMS\Trays.lnk" "$INSTDIR\Trays.exe" "" "$INSTDIR\Trays.exe" 0 SW_SHOWNORMAL "" "A puzzle of nested pieces"

    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "Trays"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "Trays"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\Trays.exe,0"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\Uninstall.exe"'
    WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\Uninstall.exe" /S'
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
    ${GetSize} "$INSTDIR" "/S=0K" $0 $1 $2
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "EstimatedSize" $0
    DetailPrint "Your settings and scores will live in $APPDATA\Trays."
SectionEnd

Section "Uninstall"
    Delete "$SMPROGRAMS\Trays.lnk"
    DeleteRegKey HKCU "${UNINSTALL_KEY}"
    ; Only what the installer put there goes: a folder chosen by hand may hold the player's own
    ; files. The folder goes last, so its going means the uninstaller is done.
    !include "${FILES}"
    Delete "$INSTDIR\Uninstall.exe"
    RMDir "$INSTDIR"
    DetailPrint "Your settings and scores are kept in $APPDATA\Trays."
SectionEnd
